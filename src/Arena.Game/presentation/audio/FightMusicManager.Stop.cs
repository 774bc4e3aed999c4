using Arena.Engine.Audio;

namespace Arena.Game;

public sealed partial class FightMusicManager
{
    // Sequence numbers from here on are never chosen as the oldest sound.
    private const int OldestLimit = 10_000_000;

    /// <summary>
    /// Stops keyed sounds whose key contains path + "&amp;" + member + "&amp;": all of them with
    /// <paramref name="stop_all"/>, else the one with the smallest sequence number. Stopped
    /// sources stay keyed until the next recycling step.
    /// </summary>
    public void StopExt2(string bundlePath, int memberId, bool stop_all)
    {
        if (!soundSwitch || busySources.Count == 0) return;
        Span<char> prefixBuffer = stackalloc char[128];
        var prefix = FormatPrefix(bundlePath ?? string.Empty, memberId, prefixBuffer);
        AudioSource? oldest = null;
        var oldestSeq = int.MaxValue;
        foreach (var (key, source) in busySources)
        {
            if (!KeyContains(key, prefix)) continue;
            if (stop_all)
            {
                source.Stop();
                continue;
            }
            if (key.Sequence < OldestLimit && key.Sequence < oldestSeq)
            {
                oldestSeq = key.Sequence;
                oldest = source;
            }
        }
        if (!stop_all) oldest?.Stop();
    }

    /// <summary>Stops every unkeyed sound playing the cached clip of <paramref name="bundlePath"/> (matched by clip name).</summary>
    public void Stop(string bundlePath)
    {
        if (!soundSwitch || !clipDict.TryGetValue(bundlePath, out var clip) || clip is null) return;
        foreach (var source in busySourcesOld)
            if (source.Clip is { } playing && playing.Name == clip.Name) source.Stop();
    }

    /// <summary>How many keyed sources play a clip whose name contains <paramref name="clipName"/>.</summary>
    public int GetIsPlaying(string clipName)
    {
        var n = 0;
        foreach (var source in busySources.Values)
            if (source.Clip is { } clip && clip.Name.Contains(clipName ?? string.Empty, StringComparison.Ordinal)) n++;
        return n;
    }

    private ReadOnlySpan<char> FormatPrefix(string path, int memberId, Span<char> buffer)
    {
        var key = new SoundPlayKey(path, memberId, 0);
        if (!key.TryFormat(buffer, out var written))
        {
            var big = new char[path.Length + 32];
            key.TryFormat(big, out written);
            buffer = big;
        }
        // Drop the sequence digit "0", keeping the "&" after the member id.
        return buffer[..(written - 1)];
    }

    private bool KeyContains(SoundPlayKey key, ReadOnlySpan<char> prefix)
    {
        int written;
        while (!key.TryFormat(_keyText, out written)) _keyText = new char[_keyText.Length * 2];
        return _keyText.AsSpan(0, written).IndexOf(prefix, StringComparison.Ordinal) >= 0;
    }
}
