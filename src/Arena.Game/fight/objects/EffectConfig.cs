using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// One play limit of an effect bundle: at most <see cref="time_max"/> allowed plays in the whole
/// run, each more than <see cref="time_second"/> seconds of real time after the previous allowed
/// one. The counts live in <see cref="Count"/> for the rest of the game: reloading the limits does
/// not reset them. Main thread.
/// </summary>
public sealed class EffectConfig
{
    private static readonly WorldLocal<Dictionary<int, int>> Counts = new(static () => new Dictionary<int, int>());

    /// <summary>Allowed plays so far by <see cref="ID"/> in the current world (a game); never reset or decremented.</summary>
    public static Dictionary<int, int> Count => Counts.Value;

    private int _id = -1;

    public EffectConfig(string path, double time_second, int time_max)
    {
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        this.time_second = time_second;
        this.time_max = time_max;
    }

#pragma warning disable IDE1006 // the names the configuration text and the scripts use
    /// <summary>The effect's bundle file name ("effect.ab").</summary>
    public string path { get; }

    public double time_second { get; }

    public int time_max { get; }

    /// <summary>Real time (seconds since start-up) of the last allowed play; 0 at creation.</summary>
    public double lasteTime { get; set; }
#pragma warning restore IDE1006

    /// <summary>The stable hash of <see cref="path"/>, worked out when first asked.</summary>
    public int ID => _id == -1 ? _id = IdOf(path) : _id;

    public static int IdOf(string path) => StableHash.Of(path);

    /// <summary>Answers whether a play at real time <paramref name="now"/> is allowed, and counts it when it is.</summary>
    public bool TryPlay(double now)
    {
        Count.TryGetValue(ID, out var played);
        if (played >= time_max) return false;
        if (!(time_second < now - lasteTime)) return false;
        lasteTime = now;
        Count[ID] = played + 1;
        return true;
    }
}
