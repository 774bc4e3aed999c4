using System.Globalization;
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// Measures the frame rate every half second of real time and, while open, shows it as a red
/// label at the top of the screen, right of the middle. Lives on the boot node.
/// </summary>
public sealed class DebugGUI : Component
{
    private const float FontSize = 40f;

    private float _m_FPS;
    private float _m_LastUpdateShowTime;
    private readonly float _m_UpdateShowDeltaTime = 0.5f;
    private int _m_FrameUpdate;
    private bool _m_IsOpen;
    private TextLabel? _label;

    public void ShowFps()
    {
        _m_IsOpen = true;
        SyncLabel();
    }

    public void HideFps()
    {
        _m_IsOpen = false;
        SyncLabel();
    }

    /// <summary>The last measured rate (frames per second).</summary>
    public float getFps() => _m_FPS;

    protected override void Awake()
    {
        World.Time.TargetFrameRate = 60;
        _m_LastUpdateShowTime = (float)World.Time.RealtimeSinceStartup;
        _label = Node.AddComponent<TextLabel>();
        _label.Color = Color.Red;
        _label.FontSize = FontSize;
        _label.Enabled = false;
    }

    protected override void Update()
    {
        _m_FrameUpdate++;
        var now = (float)World.Time.RealtimeSinceStartup;
        if (now - _m_LastUpdateShowTime < _m_UpdateShowDeltaTime) return;
        _m_FPS = _m_FrameUpdate / (now - _m_LastUpdateShowTime);
        _m_FrameUpdate = 0;
        _m_LastUpdateShowTime = now;
        // The label's text changes only at a measurement, not every frame.
        if (_m_IsOpen) SyncLabel();
    }

    private void SyncLabel()
    {
        if (_label is null || !_label.IsAlive) return;
        _label.Enabled = _m_IsOpen;
        if (!_m_IsOpen) return;
        var screen = World.App;
        // Label positions count from the bottom-left; the label's top edge sits at the screen's top.
        _label.Position = new System.Numerics.Vector2(screen.ScreenWidth / 2f + 40f, screen.ScreenHeight);
        _label.Text = "FPS: " + _m_FPS.ToString(CultureInfo.InvariantCulture);
    }
}
