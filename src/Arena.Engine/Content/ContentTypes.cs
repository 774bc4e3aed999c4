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
        foreach (var (key, value) in values) ApplyField(target, key, value, source, out _);
    }

    /// <summary>
    /// Sets the fields of a component template, as <see cref="ApplyFields(object, JsonObject, string)"/>
    /// does with its values. The first complete pass is kept on the template: later instances reuse
    /// the converted values that cannot change (numbers, strings, enums, plain structs written as
    /// one JSON value) and convert only the rest again, so each gets its own lists, arrays and
    /// objects. The fields stay the caller's to change: a plan that no longer matches them is
    /// made again.
    /// </summary>
    public void ApplyFields(object target, ComponentTemplate template, string source)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.Plan is { } plan && ReferenceEquals(plan.Type, this) && plan.Matches(template.Fields))
        {
            var entries = plan.Entries;
            for (var i = 0; i < entries.Length; i++)
            {
                ref readonly var e = ref entries[i];
                var value = e.Reusable ? e.Value : Convert(e.Member, e.Key, e.Json, source);
                Set(e.Member, target, value);
            }
            return;
        }
        var built = new List<FieldPlan.Entry>(template.Fields.Count);
        foreach (var (key, json) in template.Fields)
        {
            if (!ApplyField(target, key, json, source, out var entry)) continue;
            built.Add(entry);
        }
        template.Plan = new FieldPlan(this, built.ToArray());
    }

    private bool ApplyField(object target, string key, JsonNode? value, string source, out FieldPlan.Entry entry)
    {
        entry = default;
        if (key == "type") return false;
        if (!_fields.TryGetValue(key, out var member))
            throw new ContentLoadException($"{source}: type '{Name}' has no field '{key}'");
        var converted = Convert(member, key, value, source);
        Set(member, target, converted);
        // A value that each instance converts afresh is not kept: it belongs to this target.
        // Only a plain JSON value: an array or object could be changed in place after this pass.
        var reusable = value is JsonValue && IsUnchanging(MemberType(member));
        entry = new FieldPlan.Entry(member, key, value, reusable, reusable ? converted : null);
        return true;
    }

    private object? Convert(MemberInfo member, string key, JsonNode? value, string source)
    {
        try
        {
            return value?.Deserialize(MemberType(member), ContentJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new ContentLoadException($"{source}: field '{Name}.{key}' cannot take {value?.ToJsonString() ?? "null"}: {e.Message}", e);
        }
    }

    private static Type MemberType(MemberInfo member) => member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;

    private static void Set(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>Whether one converted value may be given to every instance: nothing in it can be changed through it.</summary>
    private static bool IsUnchanging(Type type)
    {
        if (type == typeof(string)) return true;
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return true;
        if (!type.IsValueType) return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.FieldType == type || !IsUnchanging(f.FieldType)) return false;
        return true;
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

/// <summary>A component template's fields as one content type applied them: what to set, in order, and the values that can be shared.</summary>
internal sealed class FieldPlan(ContentType type, FieldPlan.Entry[] entries)
{
    public ContentType Type { get; } = type;

    public Entry[] Entries { get; } = entries;

    /// <summary>Whether <paramref name="fields"/> still holds exactly the values this plan was made from.</summary>
    public bool Matches(JsonObject fields)
    {
        var entries = Entries;
        // "type" is the one key a plan leaves out.
        if (fields.Count != entries.Length + (fields.ContainsKey("type") ? 1 : 0)) return false;
        for (var i = 0; i < entries.Length; i++)
            if (!fields.TryGetPropertyValue(entries[i].Key, out var now) || !ReferenceEquals(now, entries[i].Json)) return false;
        return true;
    }

    internal readonly record struct Entry(MemberInfo Member, string Key, JsonNode? Json, bool Reusable, object? Value);
}
