namespace Arena.Game;

/// <summary>
/// Where a screen-resolution change is applied. The engine's platform services have no
/// resolution switch yet; the desktop backend installs one in <see cref="MiddleApi.ScreenResolution"/>.
/// </summary>
public interface IScreenResolutionTarget
{
    /// <summary>Applies <paramref name="width"/> × <paramref name="height"/> pixels; main thread.</summary>
    void SetResolution(int width, int height, bool fullScreen);
}
