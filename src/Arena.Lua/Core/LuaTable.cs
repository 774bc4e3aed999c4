namespace Arena.Lua;

/// <summary>
/// A Lua table held from C#: what a script's table becomes where an exported operation takes any
/// value (<c>object</c>), so that it can be handed back to the same state later — a queued
/// callback's argument, say — and arrive there as the very same table. Opaque on this side; pushed
/// into another state, or once released, it arrives as nil.
/// </summary>
public sealed class LuaTable : LuaRegistryHandle
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public override string ToString() => "LuaTable";
}
