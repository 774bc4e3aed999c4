/*
 * Checks how scripts change the look of a scene. SetSenesParameter takes a JSON array and applies
 * its elements in order: a fog element sets the camera's Fog, and a Volume element switches the
 * scene's Volume to a named profile. GameUpdate and the shadow calls then act on the active
 * profile and on the fight's camera. The constructor loads the arena before it looks up the
 * camera, and keeps the volume and fog for the tests to read back.
 */
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game.Tests.fight.scenes;

/// <summary>Scene parameters and render settings applied by scripts: volume profiles, fog, scale, bloom, shadows.</summary>
public sealed class SceneParameterTests : IDisposable
{
    private readonly FightWorld _w = new();
    private readonly Volume _volume;
    private readonly Fog _fog;

    public SceneParameterTests()
    {
        _w.LoadArena();
        _volume = new Node("Post Volume").AddComponent<Volume>();
        var camera = _w.World.FindNode("CameraRoot")!.Find("Camera")!;
        // Uses the camera's own Fog if it has one and adds one otherwise, so that the tests read
        // the component the script changes.
        _fog = camera.GetComponent<Fog>() ?? camera.AddComponent<Fog>();
        // The apply function takes the text as an argument, so JSON from C# needs no quoting
        // inside Lua source.
        _w.RunScript("fm = APP.FightManager; function apply(text) fm:SetSenesParameter(text) end; function hold(v) held = v end");
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void FogElement_SetsTheRigFog_WithTheColourInUnitRange()
    {
        _w.Do("""
            fm:SetSenesParameter('[{"type":"fog","fog_intensity":0.75,"fog_color":{"r":255,"g":128,"b":0,"a":255},"fog_start":10,"fog_end":80,"fog_start_y":4,"fog_end_y":-6,"fog_y_intensity":0.5}]')
            """);

        Assert.Equal(1f, _fog.FogColor.R, 3);
        // Colour channels come in as 0 to 255 and are stored as 0 to 1: 128 / 255 is about 0.502.
        Assert.Equal(0.502f, _fog.FogColor.G, 3);
        Assert.Equal(0f, _fog.FogColor.B, 3);
        Assert.Equal(1f, _fog.FogColor.A, 3);
        Assert.Equal(10f, _fog.FogStar);
        Assert.Equal(80f, _fog.FogEnd);
        Assert.Equal(0.75f, _fog.FogIntensity);
        Assert.Equal(4f, _fog.FogStarY);
        Assert.Equal(-6f, _fog.FogEndY);
        Assert.Equal(0.5f, _fog.FogYIntensity);
    }

    [Fact]
    public void VolumeElement_SwitchesTheSceneVolumeToTheNamedProfile_AndAnUnknownNameToNone()
    {
        _w.Do("""fm:SetSenesParameter('[{"type":"Volume","name":"FightDusk"}]')""");

        Assert.Equal("FightDusk", _volume.Profile!.Name);
        Assert.True(_volume.Profile.TryGet<VignetteColor>(out var vignette));
        Assert.Equal(0.45f, vignette.vignetteIntensity.Value);
        Assert.True(vignette.vignetteIntensity.OverrideState);
        Assert.True(_volume.Profile.TryGet<CustomBloom>(out var bloom));
        Assert.Equal(0.35f, bloom.intensity.Value);
        // The bloom's threshold is not left at zero, so the profile's component has more than its
        // intensity filled in.
        Assert.False(bloom.threshold.Value == 0f);

        // Several elements apply in order; the last profile named wins.
        _w.Do("""fm:SetSenesParameter('[{"type":"Volume","name":"FightDusk"},{"type":"rain"},{"type":"Volume","name":"FightDay"}]')""");
        Assert.Equal("FightDay", _volume.Profile!.Name);

        // An unknown name clears the profile rather than keeping FightDay from the call before.
        _w.Do("""fm:SetSenesParameter('[{"type":"Volume","name":"NoSuchProfile"}]')""");
        Assert.Null(_volume.Profile);
    }

    /// <summary>
    /// The cases are an empty array, an object that is not in an array, text that is not JSON, and
    /// no text. The object does name fog, yet it must not be applied.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"type\":\"fog\"}")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void TextThatIsNoArray_OrAnEmptyOne_LoadsTheParameterAsset_AndChangesNothing(string json)
    {
        var before = _fog.FogColor;
        // Starts without a profile, so that a profile found afterwards could only come from the
        // call.
        _volume.ProfileName = null;

        _w.Call("apply", json);

        // The parameter asset is loaded even when the text holds nothing to apply.
        Assert.NotNull(_w.Fight.Parameter);
        Assert.Equal(2, _w.Fight.Parameter!.Find("Volumes")!.Values.Count);
        Assert.Equal(before, _fog.FogColor);
        Assert.Null(_volume.Profile);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void BrokenFogElement_IsLoggedAndSkipped_LeavingTheFogAsItWas_AndTheNextElementStillApplies()
    {
        var before = (_fog.FogColor, _fog.FogStar);

        // The fog element gives only fog_start, so it is incomplete. It must be dropped whole:
        // FogStar may not take the 3 before the missing values are noticed.
        _w.Do("""fm:SetSenesParameter('[{"type":"fog","fog_start":3},{"type":"Volume","name":"FightDay"}]')""");

        Assert.Equal(before, (_fog.FogColor, _fog.FogStar));
        Assert.Contains(_w.Test.Lines, l => l.Type == Arena.Engine.Logging.LogType.Warning && l.Message.StartsWith("SetSenesParameter: element 0 skipped", StringComparison.Ordinal));
        Assert.Equal("FightDay", _volume.Profile!.Name);
    }

    [Fact]
    public void GameUpdate_SwitchesScaledDrawingShadowsScaleAndBloom()
    {
        // A profile has to be active first, because the dynamic resolution and bloom components
        // looked up below belong to it.
        _w.Do("""fm:SetSenesParameter('[{"type":"Volume","name":"FightDay"}]')""");
        var profile = _volume.Profile!;
        Assert.True(profile.TryGet<AllowDynamicResolution>(out var dynamic));
        Assert.True(profile.TryGet<CustomBloom>(out var bloom));
        // Switched off by hand, so that finding it active after the first GameUpdate proves that
        // the call turned it on.
        bloom.Active = false;
        var camera = _w.Fight.cameraCtrl!.cam!;

        // A first argument of 0 turns scaled drawing off and leaves the factor at 0.1, not 0; the
        // 0.5 in the second call turns it on and is used as it is. The other two arguments are
        // swapped between the calls, and shadows and bloom change over with them.
        _w.Do("fm:GameUpdate(0, 1, 0)");

        Assert.False(dynamic.Active);
        Assert.False(camera.RenderShadows);
        Assert.Equal(0.1f, dynamic.ScaleFactor.Value);
        Assert.True(bloom.Active);

        _w.Do("fm:GameUpdate(0.5, 0, 1)");

        Assert.True(dynamic.Active);
        Assert.True(camera.RenderShadows);
        Assert.Equal(0.5f, dynamic.ScaleFactor.Value);
        Assert.False(bloom.Active);

        // EnableShadow, OpenShadow and CloseShadow all end at the same camera switch,
        // RenderShadows.
        _w.Do("fm:EnableShadow(false)");
        Assert.False(camera.RenderShadows);
        _w.Do("fm:OpenShadow()");
        Assert.True(camera.RenderShadows);
        _w.Do("fm:CloseShadow()");
        Assert.False(camera.RenderShadows);
    }

    [Fact]
    public void ShadowObjectList_AndTheProjectorFollow_AreTheCameraControllers()
    {
        // The list is compared by identity with the scene's ShadowProjectorObjects node, which
        // must exist once the arena is loaded.
        _w.Call("hold", _w.World.FindNode("ShadowProjectorObjects")!);

        Assert.Equal("true", _w.Eval("fm:GetShadowObjectList() == held"));
        Assert.Equal("true", _w.Eval("fm:SceneShadowProjectorFollow()"));
        Assert.True(_w.Fight.cameraCtrl!.isProjectorFollow);
        // While the pull runs, stopping it is refused.
        Assert.Equal("true", _w.Eval("fm:StopSceneShadowProjectorFollow()"));
    }
}
