/*
 * Plays the hall sandbox script from the repository's content without a display and judges the run
 * by its log, its error list and the scene left behind. The script and UI trees are copied into
 * the test's streaming assets first. A host component then loads the scene and starts the script,
 * and only the frames run here move it on.
 */
using Arena.Engine;
using Arena.Game.Tests.fight;

namespace Arena.Game.Tests.presentation.hall;

public sealed class HallSandboxTests : IDisposable
{
    private readonly FightWorld _w = new(raiseHooks: false);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheHallSandboxScript_RunsHeadless_ThroughBothTrips_WithNoErrorInTheLog()
    {
        var folder = Path.Combine(_w.Test.StreamingAssets, "devscenes", "hall-sandbox");
        FightWorld.CopyTree(Path.Combine(HallWorld.RepoContent, "devscenes", "hall-sandbox"), folder);
        FightWorld.CopyTree(Path.Combine(HallWorld.RepoContent, "ui"), Path.Combine(_w.Test.StreamingAssets, UIPackageManager.FUI_RES_DIR));

        var node = new Node("GameLoader");
        node.AddComponent<SandboxTouches>();
        var host = FightSandboxHost.AddTo(node, "devscenes/hall-sandbox");
        host.SceneBundle = "hall/lobby.ab";
        host.SceneName = "HallLobby";
        Assert.Equal("[hall-sandbox] ", host.LogPrefix);
        Assert.Equal(FightSandboxHost.DefaultScriptFolder, FightSandboxHost.ScriptFolder);
        Assert.True(_w.Test.Host.RunUntil(() => host.Started, 30));
        // 960 frames, or 16 seconds at 60 a second, counted from the moment the host has started.
        // Both boat switches checked below have to be logged within that time.
        _w.RunFrames(60 * 16);

        Assert.Empty(_w.Errors);
        Assert.True(_w.Test.Logged("[hall-sandbox] callback_ui_out_in desert1"));
        Assert.True(_w.Test.Logged("[hall-sandbox] callback_ui_boat_switch Night GetMapDayOrNight=0"));
        Assert.True(_w.Test.Logged("[hall-sandbox] callback_ui_boat_switch DayTime GetMapDayOrNight=1"));
        Assert.Equal(5, _w.Fight.hallUICtrl!.lightMapList.Count);
        var pet = _w.World.FindNode("Stage/GRoot/hall_pet/GLoader3D/GoWrapper")!.GetChild(0).GetComponent<Arena.Engine.UI.Armature.ArmatureDisplay>()!;
        Assert.Equal("fly", pet.AnimationName);
        // The animation name stays set while playback is stopped, so neither of these two checks
        // stands in for the other.
        Assert.False(pet.IsPlaying);
    }
}
