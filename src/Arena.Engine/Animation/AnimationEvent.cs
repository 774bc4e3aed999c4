using System.Text.Json.Serialization;

namespace Arena.Engine.Animation;

/// <summary>
/// A call made when a clip's playback passes <see cref="Time"/>: the method <see cref="FunctionName"/>
/// of the components on the animator's node, given the parameter its signature takes (text, float,
/// int, bool, the event itself, or none).
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public string FunctionName { get; set; } = string.Empty;

    public string? StringParameter { get; set; }

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    /// <summary>An object handed to handlers taking one; runtime only, not content.</summary>
    [JsonIgnore]
    public object? ObjectReferenceParameter { get; set; }

    public AnimationEvent Clone() => (AnimationEvent)MemberwiseClone();
}
