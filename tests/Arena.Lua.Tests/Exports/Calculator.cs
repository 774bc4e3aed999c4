/*
 * Gives scripts one class with many shapes of member to call: overloads, defaults, arrays,
 * dictionaries, enums, delegates, tasks and streams. The bodies are kept small, so a wrong result
 * points at the conversion and not at the arithmetic. Instances carry their own totals, names and
 * stored callback, while CreatedCount and StaticName are shared by the whole process and keep
 * their values from test to test.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Lua.Tests.Exports;

/// <summary>
/// Scripts pass and receive these as plain numbers, so the values are part of what the tests
/// expect: Toggle(1) gives 2.
/// </summary>
public enum Mode
{
    Fast = 1,
    Slow = 2,
}

/// <summary>An exported class exercising overloads, conversions and results.</summary>
[LuaExport]
public class Calculator
{
    public static int CreatedCount;

    /// <summary>
    /// The other constructor chains to this one, so an object is counted once whichever is used.
    /// </summary>
    public Calculator() => CreatedCount++;

    public Calculator(double start) : this() => Total = start;

    public double Total { get; set; }

    public int Counter;

    /// <summary>
    /// Being readonly, it can be read by scripts, but an assignment raises a 'no writable member'
    /// error.
    /// </summary>
    public readonly string Label = "calc";

    public const int Version = 3;

    public Mode Mode { get; set; } = Mode.Fast;

    public double Add(double a, double b) => a + b;

    public string Describe(int n) => "int:" + n;

    public string Describe(string s) => "string:" + s;

    public string Describe(bool b) => "bool:" + b.ToString().ToLowerInvariant();

    /// <summary>
    /// The invariant culture keeps the decimal point the same on machines with other regional
    /// settings.
    /// </summary>
    public string Describe(Calculator other) => "calc:" + (other is null ? "null" : other.Total.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string Describe(int a, int b) => "two:" + (a + b);

    public long Long(long v) => v * 2;

    public float Half(float v) => v / 2;

    public short Small(short v) => (short)(v + 1);

    public int Optional(int a, int b = 10) => a + b;

    public Vector3 Scale(Vector3 v, float k) => v * k;

    public Quaternion Same(Quaternion q) => q;

    public Vector2 Flip(Vector2 v) => new(v.Y, v.X);

    public Color Tint(Color c) => c.WithAlpha(0.5f);

    public int Sum(int[] values) => values.Sum();

    /// <summary>Row sums of a table of tables, joined by commas (a missing row sums to 0).</summary>
    public string RowSums(int[][] rows) => string.Join(",", rows.Select(r => r?.Sum() ?? 0));

    /// <summary>The kinds of the values of rows of mixed values, "kind:kind|..." per row.</summary>
    public string Kinds(object[][] rows) => string.Join("|", rows.Select(r => string.Join(":", r.Select(v => v?.GetType().Name ?? "nil"))));

    public int CountList(List<string> items) => items.Count;

    /// <summary>
    /// Neither a Lua table nor a Dictionary promises an order, so sorting by key makes the text
    /// predictable: {b = 2, a = 1} gives a=1,b=2.
    /// </summary>
    public string JoinDict(Dictionary<string, int> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));

    public int[] Range(int n) => Enumerable.Range(1, n).ToArray();

    public List<string> Names { get; } = new() { "a", "b" };

    public Dictionary<string, int> Scores { get; } = new() { ["x"] = 1 };

    /// <summary>
    /// The zero in the middle shows whether a string is cut at its first null byte on the way to
    /// Lua.
    /// </summary>
    public byte[] Bytes() => [65, 0, 66];

    public int ByteLength(byte[] data) => data.Length;

    public Mode Toggle(Mode m) => m == Mode.Fast ? Mode.Slow : Mode.Fast;

    public int CountSlow(Mode[] modes) => modes.Count(m => m == Mode.Slow);

    public void Throw(string message) => throw new InvalidOperationException(message);

    public string TypeName(Type t) => t.Name;

    public Calculator Self() => this;

    public object? Echo(object? o) => o;

    public static int Twice(int v) => v * 2;

    public static string StaticName { get; set; } = "static";

    public void Repeat(int times, Action<int> body)
    {
        // The index starts at 0, so three times passes 0, 1 and 2; zero or a negative count never
        // calls body.
        for (var i = 0; i < times; i++) body(i);
    }

    public int Apply(Func<int, int> f, int v) => f(v);

    /// <summary>
    /// A public field, so a script can also assign nil to it and drop the delegate.
    /// </summary>
    public Action<int>? Stored;

    public void Store(Action<int> a) => Stored = a;

    public Task Delay(bool fail) => fail ? Task.FromException(new TimeoutException("too slow")) : Task.CompletedTask;

    /// <summary>
    /// The completion source is not kept, so nothing can finish this task and it stays pending.
    /// </summary>
    public Task Pending { get; } = new TaskCompletionSource().Task;

    public Stream OpenStream() => new MemoryStream([1, 2, 3]);
}
