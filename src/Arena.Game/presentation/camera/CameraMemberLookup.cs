using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// How the camera reaches a fight member's model node by the member's id, for its binds. The
/// fight's member table answers it once members exist (it replaces <see cref="ModelNode"/>);
/// until then no member is known and a bind keeps the current follow. Main thread only.
/// </summary>
public static class CameraMemberLookup
{
    private static readonly Func<int, Node?> NoMembers = static _ => null;
    private static readonly WorldSetting<Func<int, Node?>> Lookup = new(NoMembers);

    /// <summary>The model node of member <c>memberid</c>, or null for an unknown member. Setting null restores "no members".</summary>
    public static Func<int, Node?> ModelNode
    {
        get => Lookup.Value;
        set => Lookup.Value = value ?? NoMembers;
    }
}
