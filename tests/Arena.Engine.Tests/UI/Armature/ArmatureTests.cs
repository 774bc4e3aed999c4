/*
 * Checks skeletal animation from package JSON to finished pose. The constructor loads the package
 * and gives its armature to an ArmatureDisplay, which the tests then drive by progress, by
 * explicit seconds or by host frames. Bones are addressed by their place in the JSON list: 0
 * shoulder, 1 elbow, 2 hand. The last test leaves the display alone and feeds broken armatures to
 * the parser.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.UI;
using Arena.Engine.UI.Armature;

namespace Arena.Engine.Tests.UI.Armature;

public sealed class ArmatureTests : IDisposable
{
    // An arm: the shoulder swings linearly, the hand snaps (stepped) and its scale multiplies its setup 2, the elbow keeps its setup turn of 90°.
    private const string Package = """
        { "name": "figures", "components": { "view": { "width": 300, "height": 300, "children": [
            { "type": "loader3d", "name": "arm_view", "width": 300, "height": 300, "url": "ui://figures/arm" } ] } },
          "armatures": { "arm": {
            "bones": [
              { "name": "shoulder" },
              { "name": "elbow", "parent": "shoulder", "x": 10, "rotation": 90 },
              { "name": "hand", "parent": "elbow", "x": 5, "scaleX": 2 } ],
            "attachments": [ { "bone": "hand", "shape": "ellipse", "width": 4, "height": 4, "color": "#FF0000" } ],
            "animations": {
              "swing": { "duration": 2, "tracks": [
                { "bone": "shoulder", "property": "rotation", "keys": [[0, 0], [1, 90], [2, 0]] },
                { "bone": "hand", "property": "y", "stepped": true, "keys": [[0, 0], [0.5, 3], [1.5, -3]] },
                { "bone": "hand", "property": "scaleX", "keys": [[0, 1], [2, 3]] } ] },
              "nod": { "duration": 0.5, "playTimes": 2, "tracks": [ { "bone": "elbow", "property": "x", "keys": [[0, 0], [0.5, 10]] } ] } },
            "defaultAnimation": "nod" } } }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor makes its node.
    /// </summary>
    private readonly GameHost _host = GameHost.CreateHeadless();
    private readonly ArmatureDisplay _arm;

    public ArmatureTests()
    {
        UIPackage.AddPackage(Package, source: "figures.json");
        _arm = new Node("arm").AddComponent<ArmatureDisplay>();
        // Setting Data also starts the default animation, so a test begins with "nod" already
        // playing.
        _arm.Data = UIPackage.GetByName("figures")!.GetArmature("arm");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Bone positions come out of float rotations, so points match within 0.001 instead of exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The hand's origin carried through its parent chain. The hand's own scale cannot move it,
    /// since scaling leaves the origin in place.
    /// </summary>
    private Vector2 HandAt => Vector2.Transform(Vector2.Zero, _arm.GetBoneWorld(2));

    /// <summary>
    /// At 1.49 the shoulder is 0.49 of the way from 90 back to 0, giving 45.9. The stepped y still
    /// holds 3 because its next key is at 1.5, and the scale track gives 2.49, times the setup 2 =
    /// 4.98.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f, 0f, 2.0f)]
    [InlineData(0.5f, 45f, 3f, 3.0f)]   // linear half way; the stepped key at 0.5 holds from its time
    [InlineData(1.0f, 90f, 3f, 4.0f)]
    [InlineData(1.49f, 45.9f, 3f, 4.98f)]
    [InlineData(1.5f, 45f, -3f, 5.0f)]
    [InlineData(1.9f, 9f, -3f, 5.8f)]   // after the last stepped key its value stays
    public void ThePose_AtAGivenTime_FollowsLinearAndSteppedKeys(float time, float shoulder, float handY, float handScaleX)
    {
        // The method takes a fraction of the duration, so seconds are divided by the 2 s of
        // "swing".
        Assert.True(_arm.PlayToProgress("swing", time / 2, 0));
        Assert.Equal(shoulder, _arm.GetBoneLocal(0).Rotation, 3);
        Assert.Equal(handY, _arm.GetBoneLocal(2).Position.Y, 3);
        Assert.Equal(handScaleX, _arm.GetBoneLocal(2).Scale.X, 3);
    }

    [Fact]
    public void BonesChain_ChildrenTurnAndMoveWithTheirParents()
    {
        _arm.PlayToProgress("swing", 0, 0);
        // Shoulder straight: elbow at (10, 0) turned 90° clockwise (y down), so the hand lies 5 below it.
        Near(new Vector2(10, 5), HandAt);
        // Progress 0.5 is 1 s, when the hand's y track holds 3. Turned 180° that offset becomes
        // (0, -3), so the hand really lies at (-5, 7); taking the offset away leaves the bare
        // chain at (-5, 10).
        _arm.PlayToProgress("swing", 0.5f, 0);
        // Shoulder at 90°: the elbow goes to (0, 10), and the hand, turned 180°, is 5 to its left.
        Near(new Vector2(-5, 10), HandAt - Vector2.Transform(new Vector2(0, 3), Matrix3x2.CreateRotation(MathF.PI)));
    }

    [Fact]
    public void Loops_PlayCounts_TimeScale_AndStop()
    {
        // The default animation started when the data was set: two passes of 0.5 s.
        Assert.Equal(("nod", true, 2), (_arm.AnimationName, _arm.IsPlaying, _arm.PlayTimes));
        // One full pass of 0.5 s plus 0.25 s of the second.
        _arm.Advance(0.75f);
        Assert.Equal((1, 0.25f), (_arm.CompletedLoops, _arm.AnimationTime));
        // Runs past the 1 s that both passes take. Time stops at 0.5 instead of wrapping to 0, and
        // the elbow rests at its setup x 10 plus the key's 10.
        _arm.Advance(1f);
        Assert.False(_arm.IsPlaying);
        Assert.Equal(0.5f, _arm.AnimationTime);
        Assert.Equal(20f, _arm.GetBoneLocal(1).Position.X, 3); // the end pose stays

        _arm.TimeScale = 2;
        _arm.Play("swing", 0);
        _arm.Advance(2.5f); // 5 s of a looping 2 s animation
        Assert.True(_arm.IsPlaying);
        // 5 s is two whole passes plus 1 s, which is half of the third.
        Assert.Equal(2, _arm.CompletedLoops);
        Assert.Equal(0.5f, _arm.Progress, 3);

        // A named stop acts on the current animation alone, so naming "nod" leaves "swing"
        // running.
        _arm.Stop("nod");
        Assert.True(_arm.IsPlaying);
        _arm.Stop("swing");
        _arm.Advance(1f);
        Assert.False(_arm.IsPlaying);
        Assert.Equal(0.5f, _arm.Progress, 3);
    }

    [Fact]
    public void ADisplay_AdvancesOnTheFrameClock_AndAnUnknownAnimationChangesNothing()
    {
        _arm.Play("swing", 0);
        // Thirty frames make half a second, as a headless frame lasts 1/60 s. Two decimals leave
        // room for the rounding of the summed steps.
        _host.RunFrames(30);
        Assert.Equal(0.5f, _arm.AnimationTime, 2);
        Assert.False(_arm.Play("jump"));
        Assert.Equal("swing", _arm.AnimationName);
    }

    [Fact]
    public void ALoader3D_WhoseAddressNamesAnArmature_ShowsIt()
    {
        var view = UIPackage.CreateObject("figures", "view")!;
        UIRoot.inst.ShowView(view);
        var loader = (UILoader3D)view.GetChild("arm_view")!;
        var shown = loader.Content!.GetComponent<ArmatureDisplay>()!;
        Assert.Equal("arm", shown.Data!.Name);
        Assert.Equal("figures", shown.Data.Package);
        Assert.Same(loader.DisplayNode, loader.Content.Parent);
        Assert.Equal(Layers.UI, loader.Content.Layer);
    }

    /// <summary>
    /// Parents must come before their children, and key times must rise strictly within 0 to the
    /// duration. Equal times fail too: two keys at 0.5 are reported as key 1 not coming after key
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [] }""", "\"bones\" must be a non-empty array")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" }, { "name": "b" } ] }""", "parent 'b' is not a bone listed before it")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "a second bone named 'a'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "attachments": [ { "bone": "z" } ] }""", "no bone 'z'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "attachments": [ { "bone": "a", "shape": "star" } ] }""", "unknown shape 'star'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "duration": 0, "tracks": [] } } }""", "\"duration\" must be a number above 0")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "duration": 1, "tracks": [ { "bone": "a", "property": "alpha", "keys": [[0, 1]] } ] } } }""", "unknown property 'alpha'")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "duration": 1, "tracks": [ { "bone": "a", "property": "x", "keys": [[0.5, 1], [0.5, 2]] } ] } } }""", "key 1 does not come after key 0")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "duration": 1, "tracks": [ { "bone": "a", "property": "x", "keys": [[2, 1]] } ] } } }""", "key 0 lies outside 0 to the duration 1")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "defaultAnimation": "m" }""", "\"defaultAnimation\" 'm' is not one of its animations")]
    public void ABadArmature_FailsThePackage_NamingThePlace(string armature, string message)
    {
        // The suffix closes "armatures" and the package. The component is valid, so the failure
        // has to come from the armature.
        var json = """{ "name": "bad", "components": { "v": { "width": 1, "height": 1 } }, "armatures": { "broken": """ + armature + " } }";
        var e = Assert.Throws<InvalidDataException>(() => UIPackage.Parse(json, source: "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains("armature 'broken'", e.Message);
        Assert.Contains(message, e.Message);
    }
}
