using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

/// <summary>A booted script state whose SDK callbacks append what they receive to the global list "got".</summary>
internal static class PlatformScripts
{
    public static readonly string Recorder = ScriptRecorder.Source(roundFloats: false,
        ("callback_play_video", "play"), ("callback_load_video", "load"), ("callback_splash_video", "splash"),
        ("callback_full_video", "full"), ("callback_mobile_platforms_message", "msg"),
        ("callback_mobile_platforms_sdk_event_message", "event"), ("callback_mobile_platforms_event_notice", "notice"),
        ("callback_video_sdk_event_message", "video"));

    /// <summary>A booted fixture with the recorder registered; the caller disposes it.</summary>
    public static BootFixture Boot() => ScriptRecorder.Boot(Recorder);

    public static string Got(BootFixture f) => ScriptRecorder.Got(f);
}
