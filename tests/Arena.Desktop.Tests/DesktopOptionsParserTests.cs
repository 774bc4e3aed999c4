/*
 * Checks how command-line arguments become a DesktopOptions, without starting the program. Each
 * test hands an argument array to DesktopOptionsParser.TryParse, which returns true and fills the
 * options, or returns false and gives an error text. Accepted lines are checked through the
 * resulting properties, refused ones through a fragment of the message. The tests share no state,
 * so their order does not matter.
 */
using Arena.Desktop;

namespace Arena.Desktop.Tests;

public sealed class DesktopOptionsParserTests
{
    [Fact]
    public void NoArguments_GiveTheWindowDefaults()
    {
        Assert.True(DesktopOptionsParser.TryParse([], out var options, out _));
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        // Null means that no fixed step was chosen; --headless alone turns the same property into
        // 1/60.
        Assert.Null(options.EffectiveFixedDelta);
        Assert.Equal(DesktopOptions.DefaultScene, options.Scene);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.DataDirectory);
        Assert.False(options.ShowStats);
    }

    [Fact]
    public void Headless_StepsOneSixtiethBySecondByDefault()
    {
        Assert.True(DesktopOptionsParser.TryParse(["--headless"], out var options, out _));
        Assert.Equal(1f / 60f, options.EffectiveFixedDelta);
    }

    [Fact]
    public void EveryValueOption_IsRead_InBothSpellings()
    {
        // Mixes a value in the next argument, a value after '=' and bare switches. The space in
        // the data folder must survive, because the array is already split and needs no quoting.
        string[] args =
        [
            "--frames", "300", "--fixed-dt=0.02", "--screenshot", "out/shot.png", "--data-dir=/tmp/arena data",
            "--scene", "launcher", "--stats", "--pass-times",
        ];
        Assert.True(DesktopOptionsParser.TryParse(args, out var options, out var error), error);
        Assert.Equal(300, options.Frames);
        Assert.Equal(0.02f, options.FixedDelta);
        // There is no --headless here, so the effective step shows that a given value applies to a
        // window run too.
        Assert.Equal(0.02f, options.EffectiveFixedDelta);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal("/tmp/arena data", options.DataDirectory);
        Assert.Equal("launcher", options.Scene);
        Assert.True(options.ShowStats);
        Assert.True(options.TimePasses);
    }

    [Fact]
    public void Font_MustNameAnExistingFile()
    {
        var font = Path.GetTempFileName();
        try
        {
            Assert.True(DesktopOptionsParser.TryParse(["--font", font], out var options, out _));
            Assert.Equal(font, options.FontPath);
        }
        finally
        {
            File.Delete(font);
        }
        // Only the file's existence changed between the two calls, so the parser has to look at
        // the disk and not just at the text.
        Assert.False(DesktopOptionsParser.TryParse(["--font", font], out _, out var error));
        Assert.Contains("no such file", error);
    }

    /// <summary>
    /// The first value is the expected fragment, the rest become the arguments. Frames must be
    /// whole and above zero, so 0 and 1.5 fail; a step of 5 is refused although it is positive, and
    /// a decimal comma is not accepted. "--frames --headless" shows that an option is not swallowed
    /// as a value, and "--stats --headless" that a conflict counts even when the other switch comes
    /// later.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unexpected argument 'sample'", "sample")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-5")]
    [InlineData("--frames needs a whole number", "--frames", "1.5")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "0")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "-0.1")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "5")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "0,016")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "a.png")]
    [InlineData("--stats needs the window", "--stats", "--headless")]
    [InlineData("--stats takes no value", "--stats=on")]
    [InlineData("--pass-times needs --stats", "--pass-times")]
    public void BadCommandLines_AreRefused_WithAMessage(string expected, params string[] args)
    {
        Assert.False(DesktopOptionsParser.TryParse(args, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Help_IsRecognised()
    {
        Assert.True(DesktopOptionsParser.TryParse(["--help"], out var options, out _));
        Assert.True(options.ShowHelp);
    }
}
