using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Arena.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Platform;

/// <summary>
/// Platform answers from the raylib window. Until the window is open (and after it closed) the
/// screen answers the requested window size and the clipboard is a local value.
/// </summary>
public sealed class RaylibPlatformServices : IPlatformServices
{
    private Vector2 _requestedSize;
    private string _clipboardFallback = string.Empty;

    public RaylibPlatformServices(int width, int height) => _requestedSize = new Vector2(width, height);

    /// <summary>Set by the backend while raylib's window exists.</summary>
    internal bool WindowOpen { get; set; }

    public string PlatformName => "Desktop";

    public string DeviceModel => $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    public Vector2 ScreenSize => WindowOpen ? new Vector2(GetScreenWidth(), GetScreenHeight()) : _requestedSize;

    public Vector2 FullScreenResolution
    {
        get
        {
            if (!WindowOpen) return _requestedSize;
            var monitor = GetCurrentMonitor();
            var size = new Vector2(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            return size.X > 0 && size.Y > 0 ? size : ScreenSize;
        }
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (WindowOpen) SetWindowSize(width, height);
        else _requestedSize = new Vector2(width, height);
    }

    public string ClipboardText
    {
        get => WindowOpen ? GetClipboardText_() ?? string.Empty : _clipboardFallback;
        set
        {
            value ??= string.Empty;
            if (WindowOpen) SetClipboardText(value);
            else _clipboardFallback = value;
        }
    }

    /// <summary>Desktop screens follow the system's own power settings.</summary>
    public bool KeepAwake { get; set; }

    /// <summary>
    /// Opens an absolute http(s) address with the system's URL handler, passing it as a single
    /// argument (no shell ever parses it).
    /// </summary>
    public bool OpenUrl(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)) return false;
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false; // no URL handler on this machine
        }
    }
}
