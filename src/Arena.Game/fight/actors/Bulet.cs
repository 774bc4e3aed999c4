using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Keeps a target node at this node's position plus an offset along this node's right, up and
/// forward axes, every frame. Templates set the values; <see cref="targetPath"/> names the target
/// below this node when <see cref="target"/> is not set directly.
/// </summary>
[LuaExport]
public sealed class Bulet : Component
{
#pragma warning disable IDE1006 // template and script-facing field names
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float Speed { get; set; } = 5f;

    public float offset_x { get; set; } = 5f;

    public float offset_y { get; set; } = 5f;

    public float offset_z { get; set; } = 5f;

    public Node? target { get; set; }

    /// <summary>Path of the target below this node, used when <see cref="target"/> is none.</summary>
    public string targetPath { get; set; } = string.Empty;
#pragma warning restore IDE1006

    protected override void Start()
    {
        if (target is null && targetPath.Length > 0) target = Node.Find(targetPath);
    }

    protected override void Update()
    {
        if (target is not { IsAlive: true } t) return;
        var n = Node;
        t.Position = n.Position + n.Right * offset_x + n.Up * offset_y + n.Forward * offset_z;
    }
}
