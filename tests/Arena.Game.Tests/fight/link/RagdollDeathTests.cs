/*
 * Covers a model's change into a ragdoll and back. World creates the model through a script,
 * turned by 90 degrees, and leaves it in the global goblin; the tests call OnDied and RestDied on
 * it and inspect the bodies, joints, colliders and animator of the clone. OnDied answers whether
 * the model could be thrown.
 */
using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.link;

/// <summary>The ragdoll death of a model carrying a "Ragdoll" asset, thrown and revived by a script.</summary>
public sealed class RagdollDeathTests
{
    private static FightWorld World(string model)
    {
        var w = new FightWorld();
        w.RunScript($$"""
            fm = APP.FightManager
            goblin = fm:CreateGameObject("{{model}}", 0, 0, 0, 0, 90, 0)
            """);
        return w;
    }

    /// <summary>
    /// The first three numbers are the asset's velocity, the last three the one expected in model
    /// axes. Zero and a short vector (length about 0.71) give way to (0, 50, -10), while (0, 4,
    /// -3), of length 5, is used as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 50f, -10f)]
    [InlineData(0f, 0.5f, 0.5f, 0f, 50f, -10f)]
    [InlineData(0f, 4f, -3f, 0f, 4f, -3f)]
    public void OnDied_ThrowsTheFirstBody_WithTheAssetsVelocityOrUpAndBack_InTheModelsAxes(float vx, float vy, float vz, float ex, float ey, float ez)
    {
        using var w = World("linkrun/goblin_ragdoll");
        // The invariant culture writes 0.5 with a point; a decimal comma would break the script's
        // table.
        w.Do(string.Create(CultureInfo.InvariantCulture, $"GameObjectHelper.Get(goblin, 'Ragdoll').Velocity = {{ x = {vx}, y = {vy}, z = {vz} }}"));
        Assert.Equal("true", w.Eval("fm:OnDied(goblin)"));

        var goblin = w.World.FindNode("goblin_ragdoll(Clone)")!;
        var body = goblin.GetComponentInChildren<Rigidbody>()!;
        Assert.Equal("Hips", body.Node.Name);
        // Turned a quarter to the right: the model's forward (+z) is the world's +x.
        var expected = new Vector3(ez, ey, -ex);
        // For the default throw (0, 50, -10) the expected world velocity is (-10, 50, 0): back
        // along the model's own axis and up.
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"velocity {body.Velocity}, expected {expected}");
        Assert.False(goblin.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void OnDied_WithoutARagdollAsset_AnswersFalse_AndLeavesTheModelAlone()
    {
        using var w = World("monster/goblin");
        Assert.Equal("false", w.Eval("fm:OnDied(goblin)"));
        // Reviving a model that never became a ragdoll must leave its animator enabled and add no
        // bodies.
        w.Do("fm:RestDied(goblin)");
        var goblin = w.World.FindNode("goblin(Clone)")!;
        Assert.Null(goblin.GetComponentInChildren<Rigidbody>());
        Assert.True(goblin.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void RestDied_RestsTheModel_AndRemovesEveryPhysicsPartTheAssetDescribes()
    {
        using var w = World("linkrun/goblin_ragdoll");
        var goblin = w.World.FindNode("goblin_ragdoll(Clone)")!;
        var weapon = goblin.FindDeep("Weapon")!.GetComponent<BoxCollider>()!;
        w.Do("fm:OnDied(goblin)");
        w.RunFrames(30);
        // Joints must exist first, or the empty lists below would prove nothing.
        Assert.NotEmpty(goblin.GetComponentsInChildren<CharacterJoint>());

        w.Do("fm:RestDied(goblin)");
        w.RunFrames(1);
        Assert.Empty(goblin.GetComponentsInChildren<CharacterJoint>(includeInactive: true));
        Assert.Empty(goblin.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(goblin.GetComponentsInChildren<CapsuleCollider>(includeInactive: true));
        Assert.Empty(goblin.GetComponentsInChildren<SphereCollider>(includeInactive: true));
        // Box colliders are checked node by node because the weapon keeps its own, so a search of
        // the whole model would still find one.
        Assert.Null(goblin.FindDeep("Hips")!.GetComponent<BoxCollider>());
        Assert.Null(goblin.FindDeep("Torso")!.GetComponent<BoxCollider>());
        Assert.True(weapon.IsAlive, "a collider the asset does not describe stays");
        Assert.True(goblin.GetComponent<Animator>()!.Enabled);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void RestDied_OnAGoneNode_DoesNothing()
    {
        using var w = World("linkrun/goblin_ragdoll");
        // The script variable still refers to the destroyed node, so both calls below receive a
        // node that is gone.
        w.Do("fm:OnDied(goblin); goblin:Destroy()");
        w.RunFrames(1);
        w.Do("fm:RestDied(goblin)");
        Assert.Equal("false", w.Eval("fm:OnDied(goblin)"));
        Assert.Empty(w.Errors);
    }
}
