using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

/// <summary>A booted script state whose SDK callbacks append what they receive to the global list "got".</summary>
internal static class PlatformScripts
{
    public const string Recorder = """
        got = {}
        local function rec(tag, ...)
          local parts = {}
          for i = 1, select("#", ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          got[#got + 1] = tag .. ":" .. table.concat(parts, ",")
        end
        function callback_play_video(...) rec("play", ...) end
        function callback_load_video(...) rec("load", ...) end
        function callback_splash_video(...) rec("splash", ...) end
        function callback_full_video(...) rec("full", ...) end
        function callback_mobile_platforms_message(...) rec("msg", ...) end
        function callback_mobile_platforms_sdk_event_message(...) rec("event", ...) end
        function callback_mobile_platforms_event_notice(...) rec("notice", ...) end
        function callback_video_sdk_event_message(...) rec("video", ...) end
        """;

    /// <summary>A booted fixture with the recorder registered; the caller disposes it.</summary>
    public static BootFixture Boot()
    {
        var f = new BootFixture(true, ("myrequire.lua", Recorder), ("main.lua", ""));
        f.Start();
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        return f;
    }

    public static string Got(BootFixture f) => f.Eval("table.concat(got, '|')");
}
