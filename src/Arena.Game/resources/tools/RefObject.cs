using Arena.Engine;

namespace Arena.Game;

/// <summary>Holds references to assets so they stay with a node; it does nothing else.</summary>
public sealed class RefObject : Component
{
#pragma warning disable IDE1006
    public List<object> objects { get; set; } = new();

    public int clearFlag { get; set; }
#pragma warning restore IDE1006
}
