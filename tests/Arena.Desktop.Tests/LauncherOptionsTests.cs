/*
 * Checks the launcher's part of the command line: which scene starts by default, and what --server
 * accepts. A valid origin is stored without its scheme and trailing slash, as host and port;
 * without the option the address stays null.
 */
using Arena.Desktop;

namespace Arena.Desktop.Tests;

public sealed class LauncherOptionsTests
{
    [Fact]
    public void TheDefaultStartScene_IsTheLauncher()
    {
        Assert.True(DesktopOptionsParser.TryParse([], out var options, out _));
        Assert.Equal("launcher", options.Scene);
        Assert.Null(options.ServerAddress);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "127.0.0.1:8080")]
    [InlineData("http://updates.example:81/", "updates.example:81")]
    public void Server_TakesAnHttpOrigin(string given, string address)
    {
        Assert.True(DesktopOptionsParser.TryParse(["--server", given], out var options, out var error), error);
        Assert.Equal(address, options.ServerAddress);
    }

    /// <summary>
    /// Each case breaks one rule: no scheme, https instead of http, a path, a query. The message
    /// need only name the option.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8080")]
    [InlineData("https://127.0.0.1:8080")]
    [InlineData("http://127.0.0.1:8080/path")]
    [InlineData("http://127.0.0.1:8080/?q=1")]
    public void Server_RefusesAnythingButAnHttpOrigin(string given)
    {
        Assert.False(DesktopOptionsParser.TryParse(["--server", given], out _, out var error));
        Assert.Contains("--server", error);
    }
}
