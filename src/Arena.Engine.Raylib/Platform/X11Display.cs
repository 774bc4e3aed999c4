using System.Runtime.InteropServices;

namespace Arena.Engine.Raylib.Platform;

/// <summary>
/// Checks that the X display named by DISPLAY really answers. raylib carries on after its window
/// system fails to start and then crashes the process, so the display is tried first.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>True when a connection to the display opens; otherwise <paramref name="problem"/> says why not.</summary>
    public static bool TryOpen(string display, out string problem)
    {
        problem = string.Empty;
        nint connection;
        try
        {
            connection = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            problem = $"the X11 client library ({Library}) is not installed";
            return false;
        }
        if (connection == 0)
        {
            problem = $"cannot connect to the X display '{display}' (is the X server running?)";
            return false;
        }
        XCloseDisplay(connection);
        return true;
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
