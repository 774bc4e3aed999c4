using System.Text.Json.Serialization;

namespace Arena.Engine.Animation;

/// <summary>A named state of layer 0: the clip it plays (by name, from the controller's clips), its speed, transitions and behaviours.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Name of a clip in <see cref="AnimatorController.Clips"/>; empty for a state without motion.</summary>
    public string Clip { get; set; } = string.Empty;

    public float Speed { get; set; } = 1f;

    public string Tag { get; set; } = string.Empty;

    public List<AnimatorTransition> Transitions { get; set; } = new();

    /// <summary>Behaviours called on entering, updating, leaving and in the IK pass; each animator gets its own copies.</summary>
    public List<StateMachineBehaviour> Behaviours { get; set; } = new();

    [JsonIgnore]
    public int NameHash => StableHash.Of(Name);
}
