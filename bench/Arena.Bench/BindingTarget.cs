using Arena.Lua;

namespace Arena.Bench;

/// <summary>The exported class the binding benchmark calls from Lua.</summary>
[LuaExport("BenchTarget")]
public sealed class BindingTarget
{
    public double Sum;

    public double Add(double a, double b)
    {
        var r = a + b;
        Sum += r;
        return r;
    }
}
