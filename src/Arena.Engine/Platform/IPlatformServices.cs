using System.Numerics;

namespace Arena.Engine.Platform;

/// <summary>What the platform under the engine answers and does: window, clipboard, device facts.</summary>
public interface IPlatformServices
{
    /// <summary>"Desktop" for a window, "Headless" without one.</summary>
    string PlatformName { get; }

    string DeviceModel { get; }

    /// <summary>Size of the drawing surface in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The display's full resolution in pixels.</summary>
    Vector2 FullScreenResolution { get; }

    string ClipboardText { get; set; }

    /// <summary>Keep the screen on; desktop platforms ignore it.</summary>
    bool KeepAwake { get; set; }

    /// <summary>
    /// Resizes the drawing surface. A desktop window takes the size but stays a window: a game
    /// asking for "full screen" must not take over the user's desktop.
    /// </summary>
    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Opens an absolute http(s) address in the user's browser; false when refused.</summary>
    bool OpenUrl(Uri url);
}
