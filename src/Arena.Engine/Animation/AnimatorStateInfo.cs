namespace Arena.Engine.Animation;

/// <summary>
/// The state an animator is in: its name hash (<see cref="StableHash.Of(string)"/> of the short
/// name; <see cref="FullPathHash"/> of "Base Layer." + name), its normalised time (1 per pass of
/// the clip; it keeps growing past 1, also for clips that do not loop), the clip length in seconds
/// and the state's speed.
/// </summary>
public readonly record struct AnimatorStateInfo(int NameHash, int FullPathHash, int TagHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public int ShortNameHash => NameHash;

    /// <summary>Whether this is the state <paramref name="name"/> (short name or "Base Layer." path).</summary>
    public bool IsName(string name)
    {
        var h = StableHash.Of(name);
        return h == NameHash || h == FullPathHash;
    }

    public bool IsTag(string tag) => StableHash.Of(tag) == TagHash;
}
