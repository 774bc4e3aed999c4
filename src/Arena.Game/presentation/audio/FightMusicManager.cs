using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Background music and sound effects for the scripts. Sounds are loose files (MP3, WAV, Ogg
/// Vorbis) in the folder "music" of the hot-update folder, else of the streaming assets, read
/// from disk and cached by the path the script used (a failed load is cached too). Effects play
/// on a pool of sources made once by <see cref="Init"/> under the node "GameLoader"; a sound holds
/// its source until it ends or is stopped, and the per-frame step hands finished sources back.
/// Starting a sound allocates nothing once its clip is cached. Main thread only.
/// </summary>
[LuaExport]
public sealed partial class FightMusicManager : Singleton<FightMusicManager>
{
    public const string LoaderNodeName = "GameLoader";
    public const string MusicFolder = "music";

    /// <summary>Every pooled source, in creation order.</summary>
    [LuaHidden]
    public List<AudioSource> audioSourcesList = new();

    [LuaHidden]
    public Queue<AudioSource> freeSources = new();

    /// <summary>Sources playing a keyed sound (<see cref="PlayExt2"/>).</summary>
    [LuaHidden]
    public Dictionary<SoundPlayKey, AudioSource> busySources = new();

    /// <summary>Sources playing an unkeyed sound (<see cref="Play"/>).</summary>
    [LuaHidden]
    public List<AudioSource> busySourcesOld = new();

    /// <summary>Clips by the path exactly as the script gave it; null for a path whose load failed.</summary>
    [LuaHidden]
    public Dictionary<string, AudioClip?> clipDict = new(StringComparer.Ordinal);

    [LuaHidden]
    public AudioSource? bgmSource;

    public bool bgmSwitch = true;

    public bool soundSwitch = true;

    public int NextPlaySeq = 1;

    public string playIngBGMusic = "null";

    private readonly Action _recycle;
    private readonly List<SoundPlayKey> _finishedKeys = new();
    private char[] _keyText = new char[256];

    public FightMusicManager() => _recycle = Recycle;

    /// <summary>
    /// Makes the music source and <paramref name="max"/> effect sources under "GameLoader" and
    /// starts recycling them each frame; later calls do nothing. Without a "GameLoader" node it
    /// logs an error and makes nothing, so every sound is then dropped.
    /// </summary>
    public void Init(int max)
    {
        if (bgmSource is not null) return;
        if (World.Current?.FindNode(LoaderNodeName) is not { } loader)
        {
            Debug.LogError("FightMusicManager.Init: no \"" + LoaderNodeName + "\" node; music and sounds stay silent");
            return;
        }
        bgmSource = new Node(loader, "BgmAudioSource").AddComponent<AudioSource>();
        audioSourcesList = new List<AudioSource>(Math.Max(max, 0));
        for (var i = 1; i <= max; i++)
        {
            var source = new Node(loader, "AudioSource" + i).AddComponent<AudioSource>();
            audioSourcesList.Add(source);
            freeSources.Enqueue(source);
        }
        GameLoop.onUpdate += _recycle;
    }

    public int GetNextPlaySeq() => ++NextPlaySeq;

    /// <summary>Plays a keyed sound for a member (key path&amp;member&amp;sequence); dropped when muted, missing or when no source is free.</summary>
    public void PlayExt2(string bundlePath, bool isLoop, int memberId)
    {
        if (!soundSwitch) return;
        var clip = GetClip(bundlePath);
        if (clip is null || !freeSources.TryDequeue(out var source)) return;
        Start(source, clip, isLoop);
        busySources[new SoundPlayKey(bundlePath, memberId, ++NextPlaySeq)] = source;
    }

    /// <summary>Plays an unkeyed sound; a missing sound is logged.</summary>
    public void Play(string bundlePath, bool isLoop)
    {
        if (!soundSwitch) return;
        var clip = GetClip(bundlePath);
        if (clip is null)
        {
            Debug.Log("**********PlayOld bundlePath not found! " + bundlePath);
            return;
        }
        if (!freeSources.TryDequeue(out var source)) return;
        Start(source, clip, isLoop);
        busySourcesOld.Add(source);
    }

    private static void Start(AudioSource source, AudioClip clip, bool isLoop)
    {
        source.Clip = clip;
        source.Loop = isLoop;
        if (isLoop) source.Play();
        else source.PlayOneShot(clip);
    }

    /// <summary>Whether the music source plays, with a clip, the path last given to <see cref="PlayBgm"/>.</summary>
    public bool IsPlayingBgm(string bundlePath) =>
        bgmSource is { IsAlive: true } s && s.Clip is not null && playIngBGMusic == bundlePath && s.IsPlaying;

    /// <summary>Starts looping music; the music switch works through the volume only.</summary>
    public void PlayBgm(string bundlePath)
    {
        var clip = GetClip(bundlePath);
        if (clip is null || bgmSource is null) return;
        playIngBGMusic = bundlePath;
        bgmSource.Clip = clip;
        bgmSource.Loop = true;
        bgmSource.Play();
    }

    public void StopBgm() => bgmSource?.Stop();

    public void SetBgmSwitch(bool isOn)
    {
        bgmSwitch = isOn;
        if (bgmSource is not null) bgmSource.Volume = isOn ? 1f : 0f;
    }

    public void SetSoundSwitch(bool isOn)
    {
        soundSwitch = isOn;
        foreach (var source in audioSourcesList) source.Volume = isOn ? 1f : 0f;
    }

    /// <summary>Sounds are loose files, not bundles: nothing to load.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void LoadAudioBundle(string bundleName)
    {
    }
#pragma warning restore IDE0060

#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void UnloadAudioBundle(string bundleName)
    {
    }
#pragma warning restore IDE0060

    /// <summary>Hands every source that stopped back to the free queue (each frame, from <see cref="Init"/> on).</summary>
    private void Recycle()
    {
        for (var i = 0; i < busySourcesOld.Count;)
        {
            var source = busySourcesOld[i];
            if (source.IsAlive && source.IsPlaying)
            {
                i++;
                continue;
            }
            freeSources.Enqueue(source);
            source.Clip = null;
            busySourcesOld.RemoveAt(i);
        }
        _finishedKeys.Clear();
        foreach (var (key, source) in busySources)
            if (!source.IsAlive || !source.IsPlaying) _finishedKeys.Add(key);
        foreach (var key in _finishedKeys)
        {
            var source = busySources[key];
            source.Clip = null;
            freeSources.Enqueue(source);
            busySources.Remove(key);
        }
        _finishedKeys.Clear();
    }
}
