using System.Numerics;

namespace Arena.Engine.Platform;

/// <summary>Platform answers without a window: a fixed screen size, an in-memory clipboard, no browser.</summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    public HeadlessPlatformServices(int width = 1280, int height = 720)
    {
        ScreenSize = new Vector2(width, height);
    }

    public string PlatformName => "Headless";
    public string DeviceModel => "Headless " + Environment.OSVersion.Platform;
    public Vector2 ScreenSize { get; set; }
    public Vector2 FullScreenResolution => ScreenSize;
    public string ClipboardText { get; set; } = string.Empty;
    public bool KeepAwake { get; set; }

    /// <summary>Addresses asked to open, in order (nothing is launched headless).</summary>
    public List<Uri> OpenedUrls { get; } = new();

    public void SetResolution(int width, int height, bool fullScreen) => ScreenSize = new Vector2(width, height);

    public bool OpenUrl(Uri url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}
