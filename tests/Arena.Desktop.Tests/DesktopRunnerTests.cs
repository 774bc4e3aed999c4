/*
 * Runs the whole desktop program in-process through DesktopRunner and checks its exit code, its
 * two text streams and the files it leaves. Run builds a new runner for each call but hands it the
 * same two writers, so output adds up within a test. The test framework makes a new instance of
 * the class for each case, which gives every case its own writers and data folder; Dispose removes
 * that folder afterwards.
 */
using Arena.Desktop;

namespace Arena.Desktop.Tests;

[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class DesktopRunnerTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "arena-desktop-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private int Run(params string[] args) => new DesktopRunner(_output, _error).Run(args);

    [Fact]
    public void HeadlessRun_LoadsTheDefaultScene_AndQuitsCleanly()
    {
        Assert.Equal(DesktopRunner.Success, Run("--headless", "--frames", "5", "--data-dir", _data));
        Assert.Equal(string.Empty, _error.ToString());
        // Writable files went to the data folder given.
        Assert.True(File.Exists(Path.Combine(_data, "logs", "engine.log")));
    }

    [Fact]
    public void UnknownScene_FailsBeforeRunning_AndNamesTheKnownScenes()
    {
        // A scene name is not checked by the parser but still ends in the usage code, and the
        // message has to list what could have been typed.
        Assert.Equal(DesktopRunner.UsageError, Run("--headless", "--frames", "5", "--data-dir", _data, "--scene", "nowhere"));
        Assert.Contains("unknown scene 'nowhere'", _error.ToString());
        Assert.Contains("sample", _error.ToString());
    }

    [Fact]
    public void DataFolderThatCannotBeMade_FailsWithAMessage()
    {
        // A plain file stands where the parent folder would have to be, so creating "data" below
        // it fails whatever rights the user has.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal(DesktopRunner.Failure, Run("--headless", "--frames", "1", "--data-dir", Path.Combine(file, "data")));
            Assert.Contains("cannot use the data folder", _error.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void BadOption_ExitsWithUsageError_AndPointsToHelp()
    {
        Assert.Equal(DesktopRunner.UsageError, Run("--frames", "many"));
        Assert.Contains("--help", _error.ToString());
    }

    [Fact]
    public void Help_PrintsEveryOption_AndSucceeds()
    {
        Assert.Equal(DesktopRunner.Success, Run("--help"));
        foreach (var option in new[] { "--headless", "--frames", "--fixed-dt", "--screenshot", "--data-dir", "--scene", "--font" })
            Assert.Contains(option, _output.ToString());
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":32767", "cannot connect to the X display ':32767'")] // a display no server serves
    public void WindowRun_WithoutAUsableDisplay_FailsWithAClearMessage_InsteadOfCrashing(string? displayValue, string expected)
    {
        // DISPLAY and WAYLAND_DISPLAY matter only on Linux; elsewhere the case passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the old values are kept and put
        // back even when an assertion throws.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", displayValue);
            // With the Wayland variable left set, a window might open there and the broken DISPLAY
            // would prove nothing.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Equal(DesktopRunner.Failure, Run("--frames", "1", "--data-dir", _data));
            Assert.Contains(expected, _error.ToString());
            Assert.Contains("--headless", _error.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    public void Dispose()
    {
        // Some cases never pass the folder to the program, and deleting a missing one throws.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }
}
