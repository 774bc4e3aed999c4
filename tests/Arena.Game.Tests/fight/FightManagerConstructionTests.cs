/*
 * Checks what the fight manager holds depending on whether it is first used after or before the
 * fight scene is loaded. FightWorld's constructor does not touch the manager, so the first access
 * inside each test decides the case.
 */
namespace Arena.Game.Tests.fight;

public sealed class FightManagerConstructionTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void MadeAfterTheFightScene_FindsTheCameraRig_AndLoadsTheSharedCurve()
    {
        // The scene has to be loaded before the script's first use of APP.FightManager, or the
        // camera rig would not be found.
        _w.LoadArena();
        _w.RunScript("""
            local fm = APP.FightManager
            curve = fm:GetCurve()
            at = curve:Evaluate(0.5)
            """);

        var fight = _w.Fight;
        Assert.Equal("CameraRoot", fight.MainCamera!.Name);
        Assert.NotNull(fight.cameraCtrl);
        Assert.Same(fight.MainCamera, fight.cameraCtrl!.Node);
        Assert.Equal(1, _w.Holds("ragdoll.ab"));
        Assert.Equal("0.30,1.00,0.50", _w.Eval("string.format('%.2f,%.2f,%.2f', at.x, at.y, at.z)"));
        Assert.Equal("0", _w.Eval("curve.type"));
    }

    [Fact]
    public void MadeBeforeAnyFightScene_HasNoCamera_ButStillTheCurve()
    {
        var fight = _w.Fight;

        Assert.Null(fight.MainCamera);
        Assert.Null(fight.cameraCtrl);
        Assert.NotNull(fight.GetCurve());
        fight.SetGameState(2);
        Assert.Equal(2, fight.IsGameStart());
    }
}
