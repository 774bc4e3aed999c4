using Arena.Lua;

namespace Arena.Bench;

/// <summary>An exported class with methods only (its total is read from C#), for the binding's table-lookup path.</summary>
[LuaExport("BenchMethodsTarget")]
public sealed class BindingMethodsTarget
{
    [LuaHidden]
    public double Sum { get; private set; }

    public double Add(double a, double b)
    {
        var r = a + b;
        Sum += r;
        return r;
    }
}
