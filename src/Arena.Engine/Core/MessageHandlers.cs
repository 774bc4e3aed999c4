/*
 * Resolves a component type and message name to a delegate by reflection, which Node.SendMessage
 * then runs with the component and its argument.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Arena.Engine;

/// <summary>Named message handlers ("send a message to a node"), found once per type and name.</summary>
internal static class MessageHandlers
{
    /// <summary>
    /// Null results are stored too, so a type without a matching handler is not searched again on
    /// later messages.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, string?>?> Cache = new();

    public static Action<Component, string?>? Find(Type type, string method) =>
        Cache.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));

    private static Action<Component, string?>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes up one declaring type at a time because reflection on a derived type omits its
        // bases' private methods; the most derived match wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string))
                    return (c, arg) => m.Invoke(c, [arg]);
                // A parameterless handler still matches when the sender passes an argument, which
                // is dropped.
                if (ps.Length == 0)
                    return (c, _) => m.Invoke(c, null);
            }
        }
        return null;
    }
}
