using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>Turns its node toward <see cref="target"/> when <see cref="lookat"/> is invoked (by name, from an animation or a timeline).</summary>
[LuaExport]
public sealed class Lookat : Component
{
    public Node? target;

    public void lookat()
    {
        if (target is { IsAlive: true } t) Node.LookAt(t.Position);
    }
}
