using System.Collections.Concurrent;
using System.Reflection;

namespace Arena.Engine.Rendering.Volumes;

/// <summary>
/// A group of volume parameters (public fields or properties of a <see cref="VolumeParameter"/>
/// type, in declaration order). Parameter objects may be replaced at any time; blending reads
/// whatever objects the members hold.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> MembersByType = new();
    private readonly MemberInfo[] _members;

    protected VolumeComponent()
    {
        _members = MembersByType.GetOrAdd(GetType(), static t =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            var list = new List<MemberInfo>();
            foreach (var f in t.GetFields(flags))
                if (typeof(VolumeParameter).IsAssignableFrom(f.FieldType)) list.Add(f);
            foreach (var p in t.GetProperties(flags))
                if (typeof(VolumeParameter).IsAssignableFrom(p.PropertyType) && p.CanRead && p.GetIndexParameters().Length == 0) list.Add(p);
            list.Sort(static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            return list.ToArray();
        });
    }

    /// <summary>Switched-off components do not take part in blending.</summary>
    public bool Active { get; set; } = true;

    public int ParameterCount => _members.Length;

    public VolumeParameter GetParameter(int index) => _members[index] switch
    {
        FieldInfo f => (VolumeParameter)f.GetValue(this)!,
        PropertyInfo p => (VolumeParameter)p.GetValue(this)!,
        _ => throw new InvalidOperationException(),
    };

    public void SetAllOverridesTo(bool state)
    {
        for (var i = 0; i < _members.Length; i++) GetParameter(i).OverrideState = state;
    }

    /// <summary>Blends the overridden parameters of <paramref name="source"/> (same type) into this one by <paramref name="weight"/>.</summary>
    internal void Override(VolumeComponent source, float weight)
    {
        for (var i = 0; i < _members.Length; i++)
        {
            var from = source.GetParameter(i);
            if (from.OverrideState) GetParameter(i).BlendToward(from, weight);
        }
    }

    internal void CopyValuesFrom(VolumeComponent source)
    {
        for (var i = 0; i < _members.Length; i++) GetParameter(i).CopyValueFrom(source.GetParameter(i));
    }
}
