namespace Arena.Engine.Animation;

/// <summary>A parameter declared by a controller: name, kind and starting value (bools and triggers: non-zero is set).</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = string.Empty;

    public AnimatorParameterType Type { get; set; } = AnimatorParameterType.Trigger;

    public float Default { get; set; }

    public int NameHash => StableHash.Of(Name);
}
