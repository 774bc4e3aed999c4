using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The UI camera's screenshot step: enabled for one frame over an area of the screen. The game
/// keeps no pictures, so the step captures and stores nothing; it only keeps the area it was
/// asked for, never smaller than one pixel each way (a render target cannot be empty).
/// </summary>
public sealed class UIScreenShot : Component
{
    public int X { get; private set; }

    public int Y { get; private set; }

    public int Width { get; private set; } = 1;

    public int Height { get; private set; } = 1;

    /// <summary>Runs the step over the area in the next frame.</summary>
    public void RunOnce(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = Math.Max(width, 1);
        Height = Math.Max(height, 1);
        Enabled = true;
    }

    protected override void Awake() => Enabled = false;

    protected override void LateUpdate() => Enabled = false;
}
