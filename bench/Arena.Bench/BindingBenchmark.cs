using System.Diagnostics;
using System.Runtime.InteropServices;
using Arena.Lua;
using KeraLua;
using LuaFunction = Arena.Lua.LuaFunction;
using RawFunction = KeraLua.LuaFunction;
using RawLua = KeraLua.Lua;

namespace Arena.Bench;

/// <summary>
/// The Lua binding against hand-written KeraLua code doing the same work, in one run:
/// (a) Lua calling an exported instance method with two numbers, generated wrapper vs a raw C function;
/// (b) C# raising a script callback with (int, int) through EventManager vs a held registry reference, push, pcall;
/// (b') the same with two callback names raised in turn; (e) with a tag string; (f) with an object pushed before.
/// </summary>
public sealed unsafe class BindingBenchmark : IBenchmark
{
    private const int LuaLoopCalls = 2_000_000;
    private const int CSharpCalls = 1_000_000;
    private const int FreshObjects = 400_000;

    private static readonly BindingTarget s_rawTarget = new();
    private static readonly RawFunction s_rawAdd = RawAdd; // kept alive: Lua holds its thunk

    public string Name => "binding";

    public string Description => "Lua->C# exported method and C#->Lua typed call vs raw KeraLua";

    public double Run()
    {
        using var state = new LuaState { Log = (_, m) => Console.Error.WriteLine(m) };
        LuaExports.Register(state);
        var target = new BindingTarget();

        // (a) ours: obj:Add through the generated wrapper.
        state.DoString("function __bench_ours(o, n) for i = 1, n do o:Add(i, 2) end end", "=bench");
        using var oursLoop = state.GetFunction("__bench_ours")!;
        Action oursLoopRun = () => oursLoop.Call(target, LuaLoopCalls);

        // (a) raw: a userdata whose metatable's __index table holds a KeraLua C function.
        using var raw = new RawLua();
        raw.NewTable();
        raw.PushString("Add");
        raw.PushCFunction(s_rawAdd);
        raw.SetTable(-3);
        var methodsRef = raw.Ref(LuaRegistry.Index);
        raw.NewUserData(4);
        raw.NewTable();
        raw.PushString("__index");
        raw.RawGetInteger(LuaRegistry.Index, methodsRef);
        raw.SetTable(-3);
        raw.SetMetaTable(-2);
        raw.SetGlobal("rawobj");
        raw.DoString("function __bench_raw(n) local o = rawobj for i = 1, n do o:Add(i, 2) end end");
        Action rawLoopRun = () =>
        {
            raw.GetGlobal("__bench_raw");
            raw.PushInteger(LuaLoopCalls);
            if (raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        };
        var (oursA, rawA) = LuaLoopRates(oursLoopRun, rawLoopRun);
        var oursAllocA = BytesPerLoopCall(oursLoopRun);

        // (a') ours on a class with methods only: member lookup is a plain table read.
        var methodsTarget = new BindingMethodsTarget();
        Action methodsLoopRun = () => oursLoop.Call(methodsTarget, LuaLoopCalls);
        var (oursMethodsA, rawA2) = LuaLoopRates(methodsLoopRun, rawLoopRun);
        var rawAllocA = BytesPerLoopCall(rawLoopRun);

        // (b) ours: the game's callback registry raising a registered script function.
        state.DoString("__n = 0 function __bench_target(a, b) __n = __n + a + b end "
            + "function __bench_other(a, b) __n = __n + a - b end", "=bench");
        using var fn = state.GetFunction("__bench_target")!;
        using var other = state.GetFunction("__bench_other")!;
        var events = Arena.Game.EventManager.GetInstance();
        events.AddLuaFunc("__bench_target", fn);
        events.AddLuaFunc("__bench_other", other);
        void OursCall() => events.CallLuaFunc("__bench_target", 1, 2);
        // (b') two names in turn, as contact dispatch interleaves them: no raise repeats the last name.
        void OursAlternating()
        {
            events.CallLuaFunc("__bench_target", 1, 2);
            events.CallLuaFunc("__bench_other", 1, 2);
        }

        // (b) raw: the function held by a registry reference (as a host keeps its callbacks), push,
        // pcall. It runs without a message handler, which ours pushes on every call for the
        // traceback in its error log: the raw side is the cheaper one, so the ratio is conservative.
        raw.DoString("__n = 0 function __bench_target(a, b) __n = __n + a + b end "
            + "function __bench_other(a, b) __n = __n + a - b end");
        raw.GetGlobal("__bench_target");
        var targetRef = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("__bench_other");
        var otherRef = raw.Ref(LuaRegistry.Index);
        void RawCall(int reference)
        {
            raw.RawGetInteger(LuaRegistry.Index, reference);
            raw.PushInteger(1);
            raw.PushInteger(2);
            if (raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        }
        void RawTarget() => RawCall(targetRef);
        void RawAlternating()
        {
            RawCall(targetRef);
            RawCall(otherRef);
        }
        // More rounds than the default: the best of many short rounds is steadier on a shared machine.
        var (oursSecondsB, rawSecondsB) = Measure.Compare(OursCall, RawTarget, CSharpCalls, rounds: 15);
        var (oursB, rawB) = (1 / oursSecondsB, 1 / rawSecondsB);
        var (oursSecondsB2, rawSecondsB2) = Measure.Compare(OursAlternating, RawAlternating, CSharpCalls / 2, rounds: 15);
        var (oursB2, rawB2) = (2 / oursSecondsB2, 2 / rawSecondsB2);
        // (e) exits pass a tag string: the same few string objects in turn, ours through the state's
        // string cache, raw pushing UTF-8 bytes made once per tag (the best a host does without one).
        state.DoString("__tags = 0 function __bench_tag(a, tag) if #tag > 3 then __tags = __tags + a end end", "=bench");
        using var tagFn = state.GetFunction("__bench_tag")!;
        events.AddLuaFunc("__bench_tag", tagFn);
        string[] tags = ["Monster", "Player", "Ground", "Obstacle"];
        var tagBytes = tags.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();
        var tagIndex = 0;
        void OursTag() => events.CallLuaFunc("__bench_tag", 1, tags[tagIndex++ & 3]);
        raw.DoString("__tags = 0 function __bench_tag(a, tag) if #tag > 3 then __tags = __tags + a end end");
        raw.GetGlobal("__bench_tag");
        var tagRef = raw.Ref(LuaRegistry.Index);
        var rawTagIndex = 0;
        void RawTag()
        {
            raw.RawGetInteger(LuaRegistry.Index, tagRef);
            raw.PushInteger(1);
            raw.PushBuffer(tagBytes[rawTagIndex++ & 3]);
            if (raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
        }
        var (oursSecondsE, rawSecondsE) = Measure.Compare(OursTag, RawTag, CSharpCalls, rounds: 15);
        var oursAllocE = Measure.BytesPerIteration(OursTag, CSharpCalls / 10);

        // (f) a callback handed an object pushed before (an actor in every callback), found again by
        // identity. No raw counterpart: a figure to compare between builds.
        state.DoString("function __bench_actor(o, a) __n = __n + a end", "=bench");
        using var actorFn = state.GetFunction("__bench_actor")!;
        var actor = new BindingTarget();
        // Kept by the script, so each call finds the userdata made the first time.
        state.DoString("function __bench_keep(a) __actor = a end", "=bench");
        using (var keep = state.GetFunction("__bench_keep")!) keep.Call(actor);
        var actorSeconds = Measure.BestSecondsPerIteration(() => actorFn.Call(actor, 1), CSharpCalls, rounds: 15);

        var oursAllocB = Measure.BytesPerIteration(OursCall, CSharpCalls / 10);
        var oursAllocB2 = Measure.BytesPerIteration(OursAlternating, CSharpCalls / 10) / 2;
        var rawAllocB = Measure.BytesPerIteration(RawTarget, CSharpCalls / 10);

        // The raw loop ran once for each run of either of ours.
        var oursSum = target.Sum + methodsTarget.Sum;
        if (Math.Abs(oursSum - s_rawTarget.Sum) > 1e-6 * Math.Max(1, oursSum))
            throw new InvalidOperationException($"the two method paths did different work: {oursSum} vs {s_rawTarget.Sum}");

        // (c) property reads and writes through the generated getter and setter (no raw counterpart:
        // a figure to compare between builds). A target of its own keeps the sums above apart.
        state.DoString("function __bench_read(o, n) local s = 0 for i = 1, n do s = s + o.Sum end return s end "
            + "function __bench_write(o, n) for i = 1, n do o.Sum = i end end", "=bench");
        using var readLoop = state.GetFunction("__bench_read")!;
        using var writeLoop = state.GetFunction("__bench_write")!;
        var propertyTarget = new BindingTarget();
        var (reads, writes) = LuaLoopRates(() => readLoop.Call(propertyTarget, LuaLoopCalls), () => writeLoop.Call(propertyTarget, LuaLoopCalls));
        var readAlloc = BytesPerLoopCall(() => readLoop.Call(propertyTarget, LuaLoopCalls));

        // (d) first pushes: each call hands Lua an object it has not seen (a new userdata and, for a
        // class with properties, its own metatable and index table), then one method call on it.
        state.DoString("function __bench_fresh(o) return o:Add(1, 2) end", "=bench");
        using var freshCall = state.GetFunction("__bench_fresh")!;
        var fresh = new BindingTarget[FreshObjects];
        for (var i = 0; i < fresh.Length; i++) fresh[i] = new BindingTarget();
        var freshIndex = 0;
        var firstPushes = 1 / Measure.BestSecondsPerIteration(() => freshCall.Call(fresh[freshIndex++ % FreshObjects]), FreshObjects / 4, rounds: 3, warmup: 0);

        var ratioA = oursA / rawA;
        var ratioB = oursB / rawB;
        Console.WriteLine($"(a) Lua -> C# method, generated wrapper : {oursA / 1e6,8:0.00} M calls/s, {oursAllocA:0.###} B/call");
        Console.WriteLine($"(a) Lua -> C# method, raw KeraLua       : {rawA / 1e6,8:0.00} M calls/s, {rawAllocA:0.###} B/call");
        Console.WriteLine($"(a') methods-only class, wrapper         : {oursMethodsA / 1e6,8:0.00} M calls/s (raw {rawA2 / 1e6:0.00}: {oursMethodsA / rawA2:0.###})");
        Console.WriteLine($"(c) property read o.Sum, getter           : {reads / 1e6,8:0.00} M reads/s, {readAlloc:0.###} B/read; write o.Sum = i: {writes / 1e6:0.00} M writes/s");
        Console.WriteLine($"(d) first push of an object + one call    : {firstPushes / 1e6,8:0.00} M/s");
        Console.WriteLine($"(b) EventManager.CallLuaFunc(int, int) : {oursB / 1e6,8:0.00} M calls/s, {oursAllocB:0.###} B/call");
        Console.WriteLine($"(b) C# -> Lua (int, int), raw KeraLua   : {rawB / 1e6,8:0.00} M calls/s, {rawAllocB:0.###} B/call (registry reference, no message handler)");
        Console.WriteLine($"(b') two names in turn, CallLuaFunc     : {oursB2 / 1e6,8:0.00} M calls/s, {oursAllocB2:0.###} B/call (raw {rawB2 / 1e6:0.00}: {oursB2 / rawB2:0.###})");
        Console.WriteLine($"(e) CallLuaFunc(int, tag string), 4 tags: {1 / oursSecondsE / 1e6,8:0.00} M calls/s, {oursAllocE:0.###} B/call (raw with the tags' bytes made once {1 / rawSecondsE / 1e6:0.00}: {rawSecondsE / oursSecondsE:0.###})");
        Console.WriteLine($"(f) callback with an object pushed before : {1 / actorSeconds / 1e6,8:0.00} M calls/s");
        Console.WriteLine($"ratios ours/raw: (a) {ratioA:0.###}  (b) {ratioB:0.###}");
        return Math.Min(ratioA, ratioB);
    }

    /// <summary>
    /// Calls per second of two Lua loops of <see cref="LuaLoopCalls"/> calls each, measured in alternating
    /// rounds (best of 7 each) so machine drift hits both alike.
    /// </summary>
    private static (double Ours, double Raw) LuaLoopRates(Action ours, Action raw)
    {
        ours();
        raw();
        double bestOurs = double.MaxValue, bestRaw = double.MaxValue;
        for (var r = 0; r < 7; r++)
        {
            var sw = Stopwatch.StartNew();
            ours();
            bestOurs = Math.Min(bestOurs, sw.Elapsed.TotalSeconds);
            sw.Restart();
            raw();
            bestRaw = Math.Min(bestRaw, sw.Elapsed.TotalSeconds);
        }
        return (LuaLoopCalls / bestOurs, LuaLoopCalls / bestRaw);
    }

    private static double BytesPerLoopCall(Action loop)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)LuaLoopCalls;
    }

    private static int RawAdd(IntPtr p)
    {
        var lua = RawLua.FromIntPtr(p);
        if (lua.ToUserData(1) == IntPtr.Zero) return 0;
        var a = lua.ToNumber(2);
        var b = lua.ToNumber(3);
        lua.PushNumber(s_rawTarget.Add(a, b));
        return 1;
    }
}
