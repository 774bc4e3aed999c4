namespace Arena.Engine.Animation;

/// <summary>The values a named call may pass; the handler's signature picks which one it gets.</summary>
internal readonly struct MethodArgument(string? text, float number, int integer, object? reference)
{
    public readonly string? Text = text;
    public readonly float Number = number;
    public readonly int Integer = integer;
    public readonly object? Reference = reference;
}
