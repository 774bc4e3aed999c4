/*
 * Picks a font file by trying sources in order and stopping at the first hit. Find checks the
 * configured path, then the environment variable, then, except on Windows, runs fc-match through
 * AskFontconfig, and last walks a fixed list for the platform. Only the fontconfig step checks
 * language coverage or yields a face other than 0; the others ask just whether the file exists.
 * Nothing is cached, so each call may start a process.
 */
using System.ComponentModel;
using System.Diagnostics;
using Arena.Engine.Logging;

namespace Arena.Engine.Raylib.Text;

/// <summary>
/// Finds a font that covers Chinese: the configured file first, then what fontconfig picks for
/// simplified Chinese, then the usual install places of common CJK fonts.
/// </summary>
internal static class CjkFontLocator
{
    public const string EnvironmentVariable = "ARENA_FONT";

    /// <summary>
    /// Order is preference: the first existing file wins.
    /// </summary>
    private static readonly string[] KnownUnixPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>
    /// Bare file names, joined to the system's fonts folder in Find, again in order of preference.
    /// </summary>
    private static readonly string[] KnownWindowsFiles = ["msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc"];

    /// <summary>The font file to use and the face inside it, or null when none was found.</summary>
    public static string? Find(string? configuredPath, EngineLog log, out int faceIndex)
    {
        faceIndex = 0;
        if (Usable(configuredPath, "the --font option", log)) return configuredPath;
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (Usable(fromEnvironment, EnvironmentVariable, log)) return fromEnvironment;
        if (!OperatingSystem.IsWindows() && AskFontconfig(log, out faceIndex) is { } matched) return matched;
        faceIndex = 0;
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var file in KnownWindowsFiles)
            {
                var path = Path.Combine(fonts, file);
                if (File.Exists(path)) return path;
            }
            return null;
        }
        foreach (var path in KnownUnixPaths)
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// A blank path means nothing was configured and is passed over silently; a path that was given
    /// but does not exist is logged before the search goes on.
    /// </summary>
    private static bool Usable(string? path, string origin, EngineLog log)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (File.Exists(path)) return true;
        log.Warning($"font from {origin} not found: {path}; looking for another");
        return false;
    }

    /// <summary>fontconfig's best match for Chinese, kept only when it really covers the language
    /// (fc-match always answers something, often a Latin-only font).</summary>
    private static string? AskFontconfig(EngineLog log, out int faceIndex)
    {
        faceIndex = 0;
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        // Asks for three lines, which are parsed by position below, for example "/fonts/a.ttc",
        // "2" and "en|zh-cn".
        start.ArgumentList.Add("%{file}\n%{index}\n%{lang}\n");
        start.ArgumentList.Add(":lang=zh-cn");
        string output;
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            // Both streams are drained while the process runs, since a full pipe would block
            // fc-match and make the wait below time out.
            var reading = process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            // Waits at most three seconds, so a hanging fc-match delays the search but cannot stop
            // it.
            if (!process.WaitForExit(3000))
            {
                process.Kill(entireProcessTree: true);
                log.Warning("fc-match did not answer in time; looking for a CJK font in the usual places");
                return null;
            }
            output = reading.GetAwaiter().GetResult();
        }
        catch (Win32Exception)
        {
            return null; // fontconfig not installed
        }
        var lines = output.Split('\n');
        if (lines.Length < 3) return null;
        var file = lines[0].Trim();
        // Whole entries are compared: "en|zh-cn" splits into two and matches, while "en|zh-tw"
        // does not.
        var coversChinese = Array.IndexOf(lines[2].Trim().Split('|'), "zh-cn") >= 0;
        if (!coversChinese || !File.Exists(file)) return null;
        // An index that is not a number, or is negative, leaves face 0.
        if (int.TryParse(lines[1].Trim(), out var index) && index >= 0) faceIndex = index;
        return file;
    }
}
