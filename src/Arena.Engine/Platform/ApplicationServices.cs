using System.Numerics;

namespace Arena.Engine.Platform;

/// <summary>Application-level services of a world: quit, clipboard, screen, device facts, logging switch.</summary>
public sealed class ApplicationServices
{
    private readonly World _world;

    internal ApplicationServices(World world, IPlatformServices platform)
    {
        _world = world;
        Platform = platform;
    }

    public IPlatformServices Platform { get; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public bool IsFocused { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    public string PlatformName => Platform.PlatformName;

    public string DeviceModel => Platform.DeviceModel;

    public int ScreenWidth => (int)Platform.ScreenSize.X;

    public int ScreenHeight => (int)Platform.ScreenSize.Y;

    public Vector2 FullScreenResolution => Platform.FullScreenResolution;

    public string ClipboardText
    {
        get => Platform.ClipboardText;
        set => Platform.ClipboardText = value ?? string.Empty;
    }

    public bool KeepAwake
    {
        get => Platform.KeepAwake;
        set => Platform.KeepAwake = value;
    }

    /// <summary>Whether more than one finger is reported at a time (see <see cref="Input.InputState.MultiTouchEnabled"/>).</summary>
    public bool MultiTouchEnabled
    {
        get => _world.Input.MultiTouchEnabled;
        set => _world.Input.MultiTouchEnabled = value;
    }

    /// <summary>
    /// Frees every tracked asset (texture, material, mesh, audio clip) that no node of the loaded
    /// scenes and no holder refers to; returns how many were freed. Main thread.
    /// </summary>
    public int UnloadUnusedAssets() => _world.GetOrAddSystem<Rendering.AssetRegistry>().UnloadUnused();

    /// <summary>Resizes the drawing surface (sizes below 1 are refused with a warning).</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 1 || height < 1)
        {
            _world.Log.Warning($"SetResolution {width}x{height} refused: sizes must be at least 1");
            return;
        }
        Platform.SetResolution(width, height, fullScreen);
    }

    /// <summary>Turns the engine log on or off.</summary>
    public bool LoggingEnabled
    {
        get => _world.Log.Enabled;
        set => _world.Log.Enabled = value;
    }

    /// <summary>Opens an address in the browser; only absolute http and https addresses are accepted.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _world.Log.Warning($"OpenUrl refused: not an absolute http(s) address: {address}");
            return false;
        }
        return Platform.OpenUrl(uri);
    }
}
