namespace Arena.Lua.Tests.Exports;

/// <summary>A pooled object that C# gives new lives, to test that handles of an ended life reach its stand-in.</summary>
[LuaExport]
public sealed class Shell : ILuaReusable
{
    private int _life;
    private Shell? _standIn;

    public Shell(int id) => Id = id;

    public int Id;

    public bool Alive = true;

    public int Hits;

    /// <summary>How often the stand-in was asked for (tests).</summary>
    public int StandInCalls { get; private set; }

    public void Hit() => Hits++;

    public Shell Self() => this;

    /// <summary>Ends this life and starts the next one under <paramref name="id"/>, as a pool does.</summary>
    public void NewLife(int id)
    {
        _life++;
        Id = id;
        Hits = 0;
    }

    int ILuaReusable.LuaLife => _life;

    int ILuaReusable.LuaLifeTag => Id;

    object? ILuaReusable.EndedLife(int tag)
    {
        StandInCalls++;
        _standIn ??= new Shell(0);
        _standIn.Id = tag;
        _standIn.Alive = false;
        _standIn.Hits = 0;
        return _standIn;
    }
}
