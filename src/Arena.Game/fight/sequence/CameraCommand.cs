using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// One piece of a scripted camera step: a routine the step advances once per frame until it
/// answers that it has ended. Made when the script queues it; nothing of it runs before its step.
/// Main thread only.
/// </summary>
public abstract class CameraCommand
{
    /// <summary>Does the next piece of work; false once the command has ended.</summary>
    public abstract bool Advance();

    /// <summary>Scaled seconds of this frame; none outside a world.</summary>
    protected static float DeltaTime => World.Current?.Time.DeltaTime ?? 0f;

    /// <summary>The node of member <paramref name="memberId"/>: null when the member is unknown (a node may be there but destroyed).</summary>
    protected static Node? MemberNode(int memberId) => CameraMemberLookup.ModelNode(memberId);

    /// <summary>The first node named <paramref name="name"/> in <paramref name="root"/>'s tree, the root itself included.</summary>
    protected static Node? FindInTree(Node root, string name) => root.Name == name ? root : root.FindDeep(name);
}
