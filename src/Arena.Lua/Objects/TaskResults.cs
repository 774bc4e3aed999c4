using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// What scripts get from an awaitable operation: its result once it has run to completion, and a
/// callback form that calls a script function on the main thread when it ends.
/// </summary>
internal static unsafe class TaskResults
{
    private static readonly Dictionary<Type, PropertyInfo?> s_resultProperties = new();

    public static LuaClassBuilder AddTo(LuaClassBuilder builder) => builder
        .Property("Result", false, "any", &Result, null)
        .Method("OnCompleted", false, 2, &OnCompleted, new LuaSignature(["callback"], ["fun(task: Task)"], null));

    /// <summary>The value of a task with a result once it ran to completion; nil before, for a plain task, or when it failed.</summary>
    internal static object? ResultOf(Task task)
    {
        if (!task.IsCompletedSuccessfully) return null;
        var type = task.GetType();
        PropertyInfo? property;
        lock (s_resultProperties)
        {
            if (!s_resultProperties.TryGetValue(type, out property))
                s_resultProperties[type] = property = FindResultProperty(type);
        }
        return property?.GetValue(task);
    }

    private static PropertyInfo? FindResultProperty(Type type)
    {
        for (var t = type; t is not null && t != typeof(Task); t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Task<>))
            {
                // Task<VoidTaskResult> and the like stand for tasks without a result.
                var arg = t.GetGenericArguments()[0];
                return arg.IsPublic || arg.IsNestedPublic ? t.GetProperty(nameof(Task<int>.Result)) : null;
            }
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(nint L)
    {
        try
        {
            var st = LuaState.FromCallback(L);
            if (st.ObjectAt(L, 1) is not Task t) return LuaBind.SelfError(L, "Task.Result");
            st.PushAny(L, ResultOf(t));
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Task.Result", e); }
    }

    /// <summary>
    /// OnCompleted(fn): fn(task) runs once on the main thread after the task ends (also when it has
    /// already ended: never from inside this call), so a script sees the same order either way.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnCompleted(nint L)
    {
        try
        {
            var st = LuaState.FromCallback(L);
            if (st.ObjectAt(L, 1) is not Task t) return LuaBind.SelfError(L, "Task.OnCompleted");
            if (lua_type(L, 2) != TFunction) return LuaBind.ArgError(L, "Task.OnCompleted", 1, "function", 2);
            if (World.Current is not { } world) return InputSurface.NoWorld(L, "Task.OnCompleted");
            LuaBind.ToFunction(st, L, 2, out var callback);
            var dispatcher = world.MainThread;
            t.ContinueWith(static (task, state) =>
            {
                var (d, fn) = ((MainThreadDispatcher, LuaFunction))state!;
                d.Post(() =>
                {
                    fn!.Call(task);
                    fn.Dispose();
                });
            }, (dispatcher, callback), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Task.OnCompleted", e); }
    }
}
