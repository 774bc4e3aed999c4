namespace Arena.Engine.Animation;

/// <summary>A curve of a clip: which node (a "/" path below the animator's node, empty for that node) and which channel it drives.</summary>
public sealed class ClipCurve
{
    public string Path { get; set; } = string.Empty;

    public AnimatedProperty Property { get; set; }

    public AnimationCurve Curve { get; set; } = new();
}
