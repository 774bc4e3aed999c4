/*
 * Calls the fight manager's camera getters and background music from Lua, then compares what the
 * script received with the C# camera controller. The constructor loads the arena and runs two
 * frames first, because the test needs a controller with a camera.
 */
using Arena.Engine.Assets;

namespace Arena.Game.Tests.fight.utilities;

/// <summary>Camera access and background music through the fight scene's camera controller.</summary>
public sealed class CameraUtilityTests : IDisposable
{
    private readonly FightWorld _w = new();

    public CameraUtilityTests()
    {
        _w.LoadArena();
        _w.RunFrames(2);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AScript_ReadsTheCameraRect_AndTheCamerasParent_AndPlaysBuiltInMusic()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            rect = fm:GetMainCamera()
            root = fm:GetMainCameraRoot()
            ctrl = fm:GetCameraCtrl()
            fm:PlayBackgroundMusic("click", true)
            fm:PlayBackgroundMusic("no_such_tune", false)
            """);
        var ctrl = _w.Fight.cameraCtrl!;
        var camera = ctrl.GetCamera()!;

        // Lua may write a whole float as "1.0", so ".0" is dropped before comparing.
        Assert.Equal("0 0 1 1", _w.Eval("rect.x .. ' ' .. rect.y .. ' ' .. rect.width .. ' ' .. rect.height").Replace(".0", "", StringComparison.Ordinal));
        Assert.Equal(camera.Node.Parent!.Name, _w.Eval("root.name"));
        Assert.Equal("true", _w.Eval("ctrl == APP.FightManager.cameraCtrl"));
        var source = ctrl.GetBackgroundAS()!;
        // The later request for an unknown tune only logs: the first clip stays set and keeps
        // playing.
        Assert.Same(BuiltinResources.Load<Arena.Engine.Audio.AudioClip>("Audio/click"), source.Clip);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Assert.True(_w.Test.Logged("FightManager.PlayBackgroundMusic: no built-in clip Audio/no_such_tune"));
    }
}
