/*
 * Wraps a Lua function handle in typed C# delegates by converting the private body methods, whose
 * overload follows from the delegate's parameters. A delegate keeps its handle reachable, so the
 * collector does not release the function while the delegate is in use. After Dispose the delegate
 * can still be called: it logs a warning and does nothing.
 */
namespace Arena.Lua;

public sealed partial class LuaFunction
{
    // Delegates over this handle, for C# members that take callbacks. Each call is protected and logs
    // its error; a Func answers default when the call fails.
    public Action ToAction() => ActionBody;
    public Action<T1> ToAction<T1>() => ActionBody;
    public Action<T1, T2> ToAction<T1, T2>() => ActionBody;
    public Action<T1, T2, T3> ToAction<T1, T2, T3>() => ActionBody;
    public Action<T1, T2, T3, T4> ToAction<T1, T2, T3, T4>() => ActionBody;
    public Func<TResult> ToFunc<TResult>() => FuncBody<TResult>;
    public Func<T1, TResult> ToFunc<T1, TResult>() => FuncBody<T1, TResult>;
    public Func<T1, T2, TResult> ToFunc<T1, T2, TResult>() => FuncBody<T1, T2, TResult>;
    public Func<T1, T2, T3, TResult> ToFunc<T1, T2, T3, TResult>() => FuncBody<T1, T2, T3, TResult>;

    private void ActionBody() => Call();
    private void ActionBody<T1>(T1 a) => Call(a);
    /// <summary>
    /// Binds to the generic Call&lt;T1, T2&gt; even when both types are int, since the overload is
    /// chosen when this generic body is compiled.
    /// </summary>
    private void ActionBody<T1, T2>(T1 a, T2 b) => Call(a, b);
    private void ActionBody<T1, T2, T3>(T1 a, T2 b, T3 c) => Call(a, b, c);
    private void ActionBody<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Call(a, b, c, d);
    /// <summary>
    /// The success flag can be dropped because Invoke sets r to default before it tries the call.
    /// </summary>
    private TResult FuncBody<TResult>() { Invoke(out TResult r); return r; }
    private TResult FuncBody<T1, TResult>(T1 a) { Invoke(a, out TResult r); return r; }
    private TResult FuncBody<T1, T2, TResult>(T1 a, T2 b) { Invoke(a, b, out TResult r); return r; }
    private TResult FuncBody<T1, T2, T3, TResult>(T1 a, T2 b, T3 c) { Invoke(a, b, c, out TResult r); return r; }
}
