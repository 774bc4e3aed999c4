namespace Arena.Lua.Tests.Exports;

/// <summary>An object that keeps the binding's slot note, to test pushes found by it.</summary>
[LuaExport]
public sealed class Token(int id) : ILuaSlotted
{
    public int Id = id;

    int ILuaSlotted.LuaSlot { get; set; }

    public Token Self() => this;
}

/// <summary>A pooled object that also keeps its slot note: a new life must still get a new userdata.</summary>
[LuaExport]
public sealed class SlottedShell(int id) : ILuaReusable, ILuaSlotted
{
    private int _life;
    private SlottedShell? _standIn;

    public int Id = id;

    public bool Alive = true;

    int ILuaSlotted.LuaSlot { get; set; }

    public SlottedShell Self() => this;

    public void NewLife(int id)
    {
        _life++;
        Id = id;
    }

    int ILuaReusable.LuaLife => _life;

    int ILuaReusable.LuaLifeTag => Id;

    object? ILuaReusable.EndedLife(int tag)
    {
        _standIn ??= new SlottedShell(0) { Alive = false };
        _standIn.Id = tag;
        return _standIn;
    }
}
