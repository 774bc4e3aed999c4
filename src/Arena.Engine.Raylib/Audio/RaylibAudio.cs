/*
 * Plays the audio system's voices through raylib. Sync walks the voices: a new one gets an alias
 * of its clip's decoded sound, a known one is updated, and each one that has a sound is stamped
 * with the current frame number. Entries left with an older stamp have no voice any more and are
 * stopped. Last, SweepUnloaded frees the decoded sounds of unloaded clips. Throughout, aliases are
 * unloaded before the sound they were made from, because they share its sample data.
 */
using Arena.Engine.Audio;
using Arena.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Audio;

/// <summary>
/// Mirrors the engine's sounding voices onto raylib sounds once per frame: a clip is decoded once
/// (by raylib, from its encoded bytes) and each voice plays on its own alias of it, so one clip
/// can sound several times at once. The engine's clock decides when a voice ends; raylib only
/// makes it heard. Looping voices are restarted when raylib's copy runs out.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    private readonly EngineLog _log;
    /// <summary>
    /// Keyed by clip instance. A null value records a failed decode, so the clip is neither tried
    /// nor warned about again while its entry stays here.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> _decoded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, (Sound Sound, int Frame, AudioClip Clip)> _playing = new();
    private readonly List<long> _ended = new();
    private readonly List<AudioClip> _unloaded = new();
    private int _frame;

    public RaylibAudio(EngineLog log) => _log = log;

    public void Sync(World world)
    {
        _frame++;
        if (world.GetSystem<AudioSystem>() is { } system)
        {
            var master = Math.Clamp(system.MasterVolume, 0f, 1f);
            var voices = system.Voices;
            for (var i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (!_playing.TryGetValue(v.Id, out var entry))
                {
                    // A voice whose clip cannot be decoded never enters _playing; it is passed
                    // over each frame at the cost of one lookup in _decoded.
                    if (Decode(v.Clip) is not { } baseSound) continue;
                    entry = (LoadSoundAlias(baseSound), _frame, v.Clip);
                    // The volume is set before playing so that the first samples are not heard at
                    // the alias's default level.
                    SetSoundVolume(entry.Sound, v.EffectiveVolume * master);
                    PlaySound(entry.Sound);
                }
                else if (v.Loop && !IsSoundPlaying(entry.Sound))
                {
                    PlaySound(entry.Sound);
                }
                if (system.Paused) PauseSound(entry.Sound);
                else ResumeSound(entry.Sound);
                SetSoundVolume(entry.Sound, v.EffectiveVolume * master);
                _playing[v.Id] = (entry.Sound, _frame, v.Clip);
            }
        }
        // With _frame at 42, an entry stamped 41 was not among this frame's voices. If the world
        // has no AudioSystem, nothing was stamped and all entries end here. Ids are collected
        // first so that the dictionary is not changed while it is enumerated.
        foreach (var (id, entry) in _playing)
            if (entry.Frame != _frame) _ended.Add(id);
        for (var i = 0; i < _ended.Count; i++)
        {
            var sound = _playing[_ended[i]].Sound;
            StopSound(sound);
            UnloadSoundAlias(sound);
            _playing.Remove(_ended[i]);
        }
        _ended.Clear();
        SweepUnloaded();
    }

    private unsafe Sound? Decode(AudioClip clip)
    {
        if (_decoded.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        var type = clip.Format switch
        {
            AudioFormat.Wav => ".wav",
            AudioFormat.Ogg => ".ogg",
            AudioFormat.Mp3 => ".mp3",
            _ => null,
        };
        if (type is not null)
        {
            var wave = LoadWaveFromMemory(type, clip.EncodedData.ToArray());
            if (IsWaveValid(wave))
            {
                var s = LoadSoundFromWave(wave);
                if (IsSoundValid(s)) sound = s;
                // LoadSoundFromWave copies the samples into the sound's own buffer, so the wave
                // can be freed whether or not the sound turned out valid.
                UnloadWave(wave);
            }
        }
        if (sound is null) _log.Warning($"audio clip '{clip.Name}' ({clip.Format}) could not be decoded; it plays silently");
        _decoded[clip] = sound;
        return sound;
    }

    private void SweepUnloaded()
    {
        foreach (var clip in _decoded.Keys)
            if (clip.IsUnloaded) _unloaded.Add(clip);
        if (_unloaded.Count == 0) return;
        // Aliases of an unloaded clip stop with it.
        foreach (var (id, entry) in _playing)
            if (entry.Clip.IsUnloaded) _ended.Add(id);
        for (var i = 0; i < _ended.Count; i++)
        {
            StopSound(_playing[_ended[i]].Sound);
            UnloadSoundAlias(_playing[_ended[i]].Sound);
            _playing.Remove(_ended[i]);
        }
        _ended.Clear();
        // By now no alias is left that reads these samples, so the base sounds can go.
        for (var i = 0; i < _unloaded.Count; i++)
        {
            if (_decoded[_unloaded[i]] is { } s) UnloadSound(s);
            _decoded.Remove(_unloaded[i]);
        }
        _unloaded.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _playing.Values) UnloadSoundAlias(entry.Sound);
        _playing.Clear();
        foreach (var s in _decoded.Values)
            if (s is { } sound) UnloadSound(sound);
        _decoded.Clear();
    }
}
