using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arena.Engine.Content;

/// <summary>
/// The types content may name (components, state behaviours, data assets) and their serialised
/// fields. The engine registers its own; the game registers its types at start-up. Fields are
/// the public instance fields and the public read/write properties of the type.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<string, ContentType> ByName = new(StringComparer.Ordinal);

    static ContentTypes() => EngineContentTypes.RegisterAll();

    /// <summary>Registers <typeparamref name="T"/> under its class name (or <paramref name="name"/>); re-registering replaces.</summary>
    public static void Register<T>(string? name = null) where T : class, new() => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' needs to be concrete with a public parameterless constructor", nameof(type));
        var ct = new ContentType(name ?? type.Name, type);
        ByName[ct.Name] = ct;
    }

    public static bool TryResolve(string name, out ContentType type) => ByName.TryGetValue(name, out type!);

    /// <summary>The registered type named <paramref name="name"/>, or a load error naming the source and the type.</summary>
    public static ContentType Resolve(string name, string source) =>
        ByName.TryGetValue(name, out var t) ? t : throw new ContentLoadException($"{source}: unknown type '{name}'");

    public static ContentType? Find(Type type)
    {
        foreach (var t in ByName.Values)
            if (t.Type == type) return t;
        return null;
    }

    public static IEnumerable<ContentType> All => ByName.Values;
}

/// <summary>A registered content type and how its fields are read from and written to JSON.</summary>
public sealed class ContentType
{
    private readonly Dictionary<string, MemberInfo> _fields = new(StringComparer.Ordinal);

    internal ContentType(string name, Type type)
    {
        Name = name;
        Type = type;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in type.GetFields(flags))
            if (!f.IsInitOnly) _fields[f.Name] = f;
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || !p.CanRead || !p.CanWrite || p.SetMethod is not { IsPublic: true }) continue;
            if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(EngineObject)) continue;
            _fields.TryAdd(p.Name, p);
        }
    }

    public string Name { get; }

    public Type Type { get; }

    public IEnumerable<string> FieldNames => _fields.Keys;

    public object Create() => Activator.CreateInstance(Type)!;

    /// <summary>Sets the fields named in <paramref name="values"/> ("type" excluded); unknown names and bad values are load errors.</summary>
    public void ApplyFields(object target, JsonObject values, string source)
    {
        foreach (var (key, value) in values)
        {
            if (key == "type") continue;
            if (!_fields.TryGetValue(key, out var member))
                throw new ContentLoadException($"{source}: type '{Name}' has no field '{key}'");
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            object? converted;
            try
            {
                converted = value?.Deserialize(memberType, ContentJson.Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                throw new ContentLoadException($"{source}: field '{Name}.{key}' cannot take {value?.ToJsonString() ?? "null"}: {e.Message}", e);
            }
            if (member is FieldInfo f) f.SetValue(target, converted);
            else ((PropertyInfo)member).SetValue(target, converted);
        }
    }

    /// <summary>The fields of <paramref name="source"/> as JSON, with "type" first.</summary>
    public JsonObject ReadFields(object source)
    {
        var result = new JsonObject { ["type"] = Name };
        foreach (var (key, member) in _fields)
        {
            var value = member is FieldInfo f ? f.GetValue(source) : ((PropertyInfo)member).GetValue(source);
            var valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            try
            {
                result[key] = JsonSerializer.SerializeToNode(value, valueType, ContentJson.Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                // Runtime-only members (live handles, nodes) are not content; leave them out.
            }
        }
        return result;
    }
}
