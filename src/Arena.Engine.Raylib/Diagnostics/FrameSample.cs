namespace Arena.Engine.Raylib.Diagnostics;

/// <summary>
/// One window frame as the backend measured it: seconds from frame start to frame start, the
/// game's update between input and drawing, the drawing itself, and the copy to the window with
/// the swap (which also holds the wait for the frame-rate cap); then what the drawing submitted.
/// </summary>
internal readonly record struct FrameSample(
    double FrameSeconds, double UpdateSeconds, double RenderSeconds, double PresentSeconds,
    int Draws, int Targets, int Glyphs);
