using Arena.Engine;

namespace Arena.Lua.Tests.Exports;

/// <summary>An engine component reachable from scripts, to test destroyed objects.</summary>
[LuaExport]
public sealed class Actor : Component
{
    public int Hits { get; private set; }

    public void Hit() => Hits++;

    public Node GetNode() => Node;

    public static Type ActorType => typeof(Actor);
}
