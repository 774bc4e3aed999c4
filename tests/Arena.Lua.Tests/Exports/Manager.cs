namespace Arena.Lua.Tests.Exports;

/// <summary>A generic singleton base like the game's managers use; its statics are exported through subclasses.</summary>
public class SingletonBase<T> where T : class, new()
{
    private static T? s_instance;

    public static T GetInstance() => s_instance ??= new T();

    public static bool HasInstance => s_instance is not null;

    public virtual void Init() => Initialised = true;

    public bool Initialised { get; private set; }
}

[LuaExport("GameManager")]
public sealed class Manager : SingletonBase<Manager>
{
    public int Score { get; set; }
}
