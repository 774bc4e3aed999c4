namespace Arena.Game;

/// <summary>
/// Where a screen-resolution change is applied instead of the engine's platform services
/// (tests install one in <see cref="MiddleApi.ScreenResolution"/>).
/// </summary>
public interface IScreenResolutionTarget
{
    /// <summary>Applies <paramref name="width"/> × <paramref name="height"/> pixels; main thread.</summary>
    void SetResolution(int width, int height, bool fullScreen);
}
