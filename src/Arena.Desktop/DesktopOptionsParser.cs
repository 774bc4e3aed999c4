/*
 * Turns the argument list into a DesktopOptions in one pass from left to right, then checks
 * combinations that no single option can judge. Each recognised option replaces the record with a
 * changed copy, so when one is repeated the last one counts. TakeValue fetches a needed value and
 * may move the loop index, NoValue refuses a value on a plain switch, and Fail stores the message
 * and yields false. The first mistake ends the parse, and DesktopRunner then reports the message
 * with its usage exit code.
 */
using System.Globalization;

namespace Arena.Desktop;

/// <summary>Reads the program's command line; every mistake is reported in words, never guessed around.</summary>
public static class DesktopOptionsParser
{
    /// <summary>
    /// DesktopRunner prints this for --help. Nothing ties it to the switch in TryParse, so an
    /// option added, renamed or given another default must be changed in both places.
    /// </summary>
    public const string Usage = """
        Usage: Arena [options]

          --headless          run without a window (nothing is drawn)
          --frames N          run N frames, then quit cleanly
          --fixed-dt S        advance S seconds every frame (headless default: 1/60)
          --screenshot PATH   save a PNG of the last frame to PATH (needs the window)
          --bot               let a script play the hero (headless: stage 1 from the hall, then quit)
          --stats             show frame time, draw calls, passes and glyphs in the window's corner and log them every 5 s
          --pass-times        with --stats: wait for the GPU after each pass and log what each took (slows the frame)
          --startup-trace     print when each phase of the start is reached (ms since process start, thread)
          --data-dir PATH     keep every writable file (preferences, logs, caches) under PATH
          --scene NAME        start in scene NAME (default: launcher)
          --font PATH         font file for text (default: ARENA_FONT, then a system CJK font)
          --profile NAME      phone (default) or windows: which device the game presents itself as
          --content DIR       content sources to pack before starting (default: content/ above the program)
          --server URL        update server origin (http://host:port) instead of the embedded development server
          --lua-api PATH      write the script API annotation file (for Lua editors) to PATH and exit
          --help              show this help
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Both out values are set before the first return. After a failure options may hold what
        // was read so far, so callers must go by the return value.
        options = new DesktopOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            // Splits "--name=value" at the first '=', so "--scene=a=b" gives the value "a=b".
            // Requiring eq > 2 demands at least one character of name: "--=x" stays whole and ends
            // as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Help does not end the parse: a later mistake, as in "--help --nope", is
                    // still reported instead of the help text.
                    if (!NoValue(arg, inlineValue, out error)) return false;
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    if (!NoValue(arg, inlineValue, out error)) return false;
                    options = options with { Headless = true };
                    break;
                case "--bot":
                    if (!NoValue(arg, inlineValue, out error)) return false;
                    options = options with { Bot = true };
                    break;
                case "--stats":
                    if (!NoValue(arg, inlineValue, out error)) return false;
                    options = options with { ShowStats = true };
                    break;
                case "--pass-times":
                    if (!NoValue(arg, inlineValue, out error)) return false;
                    options = options with { TimePasses = true };
                    break;
                case "--startup-trace":
                    if (!NoValue(arg, inlineValue, out error)) return false;
                    options = options with { StartupTrace = true };
                    break;
                case "--frames":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    // NumberStyles.None admits digits only, so "+5", "1,000" and " 5" fail; so
                    // does 3000000000, which overflows an int. "0" parses and is caught by the
                    // second test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        return Fail(out error, $"--frames needs a whole number of frames above 0, not '{text}'");
                    options = options with { Frames = frames };
                    break;
                }
                case "--fixed-dt":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    // The invariant culture keeps '.' the decimal point on every system, and
                    // "1e-2" is read as 0.01. No sign is allowed, and "1/60" is not a number here.
                    // The finite test is needed for "NaN", which parses and would slip past both
                    // range comparisons, since they are false for it.
                    if (!float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var dt)
                        || !float.IsFinite(dt) || dt <= 0f || dt > 1f)
                        return Fail(out error, $"--fixed-dt needs seconds above 0 and at most 1 (for example 0.016667), not '{text}'");
                    options = options with { FixedDelta = dt };
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    options = options with { ScreenshotPath = text };
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    options = options with { DataDirectory = text };
                    break;
                }
                case "--scene":
                {
                    // The name is not checked here because the known scenes exist only once a
                    // world does; DesktopRunner checks it with CanLoad.
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    options = options with { Scene = text };
                    break;
                }
                case "--font":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    if (!File.Exists(text)) return Fail(out error, $"--font: no such file '{text}'");
                    options = options with { FontPath = text };
                    break;
                }
                case "--profile":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    Arena.Game.RunProfile profile;
                    if (text == "phone") profile = Arena.Game.RunProfile.Phone;
                    else if (text == "windows") profile = Arena.Game.RunProfile.Windows;
                    else return Fail(out error, $"--profile is phone or windows, not '{text}'");
                    options = options with { Profile = profile };
                    break;
                }
                case "--content":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    if (!Directory.Exists(text)) return Fail(out error, $"--content: no such folder '{text}'");
                    options = options with { ContentDirectory = text };
                    break;
                }
                case "--server":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    if (!Uri.TryCreate(text, UriKind.Absolute, out var server) || server.Scheme != Uri.UriSchemeHttp
                        || server.PathAndQuery != "/" || server.Authority.Length == 0)
                        return Fail(out error, $"--server is an origin such as http://127.0.0.1:8080, not '{text}'");
                    options = options with { ServerAddress = server.Authority };
                    break;
                }
                case "--lua-api":
                {
                    if (!TakeValue(args, ref i, arg, inlineValue, out var text, out error)) return false;
                    options = options with { LuaApiPath = text };
                    break;
                }
                default:
                    // An unknown option is quoted from args[i], so the user sees it as typed, with
                    // any "=value" that was cut from arg above.
                    return Fail(out error, arg.StartsWith('-') ? $"unknown option '{args[i]}'" : $"unexpected argument '{arg}' (options start with --)");
            }
        }
        // These checks wait until the loop is over because options may come in any order:
        // --screenshot can stand before --headless.
        if (options.Headless && options.ScreenshotPath is not null)
            return Fail(out error, "--screenshot needs the window: nothing is drawn with --headless (run under xvfb-run instead)");
        if (options.Headless && options.ShowStats)
            return Fail(out error, "--stats needs the window: nothing is drawn with --headless (run under xvfb-run instead)");
        // No separate headless check is needed for --pass-times, since it requires --stats, which
        // was refused with --headless just above.
        if (options.TimePasses && !options.ShowStats)
            return Fail(out error, "--pass-times needs --stats: the pass times are logged with the frame stats");
        return true;
    }

    /// <summary>
    /// Prefers the inline value and otherwise takes the next argument, unless that starts with "--"
    /// and so counts as an option. A value beginning with a single dash is accepted: "--fixed-dt
    /// -1" reaches the number check and gets its message. A blank value, as in "--frames=", counts
    /// as missing.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string error)
    {
        error = string.Empty;
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // Moving the caller's index past the value keeps the loop from reading it again as an
            // option.
            value = args[++i];
        }
        else
        {
            value = string.Empty;
            return Fail(out error, $"{name} needs a value");
        }
        if (string.IsNullOrWhiteSpace(value)) return Fail(out error, $"{name} needs a value");
        return true;
    }

    /// <summary>
    /// Any inline value is refused, even the empty one in "--headless=", because only null means
    /// that no '=' was given.
    /// </summary>
    private static bool NoValue(string name, string? inlineValue, out string error)
    {
        error = string.Empty;
        return inlineValue is null || Fail(out error, $"{name} takes no value");
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
