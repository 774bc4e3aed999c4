using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>A camera impulse from a node in a member's tree; the node gets an impulse source when it has none.</summary>
public sealed class CameraShockCommand(int memberId, string nodeName) : OnceCameraCommand
{
    protected override void Run()
    {
        if (MemberNode(memberId) is not { IsAlive: true } root || string.IsNullOrEmpty(nodeName)) return;
        if (FindInTree(root, nodeName) is not { } node) return;
        var source = node.GetComponent<CameraImpulseSource>() ?? node.AddComponent<CameraImpulseSource>();
        source.GenerateImpulse();
    }
}
