using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using Arena.Engine.Content;

namespace Arena.Engine.Rendering.Volumes;

/// <summary>
/// A volume profile written as content (a data asset): <c>{ "type": "VolumeProfileAsset",
/// "components": [ { "component": "CustomBloom", "active": true, "values": { "intensity": 1.5 } } ] }</c>.
/// Every value named is set and marked overridden; the others keep their defaults and do not
/// blend. <see cref="Build"/> makes the profile once and hands out the same one afterwards.
/// </summary>
public sealed class VolumeProfileAsset
{
    private static readonly ConcurrentDictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    private static readonly MethodInfo AddMethod = typeof(VolumeProfile).GetMethod(nameof(VolumeProfile.Add))!;
    private VolumeProfile? _built;

    static VolumeProfileAsset()
    {
        RegisterComponent<CustomBloom>();
        RegisterComponent<VignetteColor>();
        RegisterComponent<AllowDynamicResolution>();
    }

    public List<VolumeComponentSettings> components = new();

    /// <summary>Makes a component type nameable in profile assets by its class name.</summary>
    public static void RegisterComponent<T>() where T : VolumeComponent, new() => ComponentTypes[typeof(T).Name] = typeof(T);

    /// <summary>The profile named <paramref name="name"/>; an unknown component or value, or a value of the wrong kind, throws naming it.</summary>
    public VolumeProfile Build(string name)
    {
        if (_built is not null) return _built;
        var profile = new VolumeProfile(name);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var settings in components)
        {
            if (!ComponentTypes.TryGetValue(settings.component, out var type))
                throw new ContentLoadException($"volume profile '{name}': unknown component '{settings.component}'");
            if (!seen.Add(settings.component))
                throw new ContentLoadException($"volume profile '{name}': component '{settings.component}' is listed twice");
            var component = (VolumeComponent)AddMethod.MakeGenericMethod(type).Invoke(profile, [false])!;
            component.Active = settings.active;
            foreach (var (key, value) in settings.values) SetValue(name, component, key, value);
        }
        _built = profile;
        return profile;
    }

    private static void SetValue(string profile, VolumeComponent component, string key, JsonElement value)
    {
        var type = component.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var parameter = (type.GetField(key, flags)?.GetValue(component) ?? type.GetProperty(key, flags)?.GetValue(component)) as VolumeParameter
            ?? throw new ContentLoadException($"volume profile '{profile}': {type.Name} has no value '{key}'");
        var valueProperty = parameter.GetType().GetProperty("Value", flags)!;
        object? converted;
        try
        {
            converted = value.Deserialize(valueProperty.PropertyType, ContentJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new ContentLoadException($"volume profile '{profile}': {type.Name}.{key} cannot take {value.GetRawText()}: {e.Message}", e);
        }
        valueProperty.SetValue(parameter, converted);
        parameter.OverrideState = true;
    }
}

/// <summary>One component of a <see cref="VolumeProfileAsset"/>: its type's class name, its active flag and its values by parameter name.</summary>
public sealed class VolumeComponentSettings
{
    public string component = string.Empty;

    public bool active = true;

    public Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
}
