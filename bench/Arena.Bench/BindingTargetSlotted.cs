using Arena.Lua;

namespace Arena.Bench;

/// <summary>The benchmark's exported class again, keeping its slot note so a push of it skips the identity look-up.</summary>
[LuaExport("BenchSlottedTarget")]
public sealed class BindingSlottedTarget : ILuaSlotted
{
    public double Sum;

    int ILuaSlotted.LuaSlot { get; set; }

    public double Add(double a, double b)
    {
        var r = a + b;
        Sum += r;
        return r;
    }
}
