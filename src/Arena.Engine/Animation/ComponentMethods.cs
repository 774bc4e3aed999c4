using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Arena.Engine.Animation;

/// <summary>
/// Named handler methods of component types (animation events, timeline signals), found once
/// per type and name and compiled to a direct call, so invoking one allocates nothing. A handler
/// takes nothing, or one string, float, int, bool, <see cref="AnimationEvent"/> or object.
/// </summary>
internal static class ComponentMethods
{
    internal delegate void Handler(Component target, in MethodArgument argument);

    private static readonly ConcurrentDictionary<(Type, string), Handler?> Cache = new();

    public static Handler? Find(Type type, string name) =>
        string.IsNullOrEmpty(name) ? null : Cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    /// <summary>Calls the handler <paramref name="name"/> on every live component of <paramref name="node"/>; returns how many ran.</summary>
    public static int Send(Node node, string name, in MethodArgument argument, string context)
    {
        var ran = 0;
        var components = node.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            var handler = Find(c.GetType(), name);
            if (handler is null) continue;
            ran++;
            try { handler(c, argument); }
            catch (Exception e) { node.World.Log.Exception(e, $"{context} {name} on '{node.Name}'"); }
        }
        return ran;
    }

    private static Handler? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? best = null;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || Argument(m) is not { } _) continue;
                // Prefer a handler that takes something over one that takes nothing, as overloads go.
                if (best is null || (best.GetParameters().Length == 0 && m.GetParameters().Length == 1)) best = m;
            }
            if (best is not null) return Compile(best);
        }
        return null;
    }

    private static Func<ParameterExpression, Expression>? Argument(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return static _ => null!;
        if (ps.Length != 1) return null;
        var p = ps[0].ParameterType;
        if (p == typeof(string)) return static a => Expression.Field(a, nameof(MethodArgument.Text));
        if (p == typeof(float)) return static a => Expression.Field(a, nameof(MethodArgument.Number));
        if (p == typeof(int)) return static a => Expression.Field(a, nameof(MethodArgument.Integer));
        if (p == typeof(bool)) return static a => Expression.NotEqual(Expression.Field(a, nameof(MethodArgument.Integer)), Expression.Constant(0));
        if (p == typeof(AnimationEvent)) return static a => Expression.TypeAs(Expression.Field(a, nameof(MethodArgument.Reference)), typeof(AnimationEvent));
        if (p == typeof(object)) return static a => Expression.Field(a, nameof(MethodArgument.Reference));
        return null;
    }

    private static Handler Compile(MethodInfo m)
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(MethodArgument).MakeByRefType(), "argument");
        var instance = Expression.Convert(target, m.DeclaringType!);
        var arg = Argument(m)!(argument);
        var call = m.GetParameters().Length == 0 ? Expression.Call(instance, m) : Expression.Call(instance, m, arg);
        return Expression.Lambda<Handler>(call, target, argument).Compile();
    }
}
