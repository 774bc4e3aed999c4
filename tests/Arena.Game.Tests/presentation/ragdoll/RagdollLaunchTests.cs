/*
 * Runs a RagdollAsset against a small hand-built model. The constructor builds the node tree,
 * Asset() describes the physics parts and the nodes to hide, and a test passes both through Launch
 * and then Rest or a ground contact. Results are read back from the tree: Enabled on components,
 * ActiveSelf on nodes, and which physics components are present. The last test leaves the tree
 * alone and reads an asset from JSON instead.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Game.Ragdoll;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.ragdoll;

/// <summary>Launch turns a model into a ragdoll; Rest gives back its behaviours and hidden nodes.</summary>
public sealed class RagdollLaunchTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the first
    /// node is made. xUnit creates a new instance for each test, so no test sees nodes changed by
    /// another.
    /// </summary>
    private readonly TestWorld _w = new();
    private readonly Node _root;
    private readonly Node _hips;
    private readonly Node _weapon;
    private readonly Node _bar;

    public RagdollLaunchTests()
    {
        _root = new Node("Model");
        _root.AddComponent<CharacterController>();
        _root.AddComponent<Animator>();
        _root.AddComponent<TriggerEvent>();
        _root.AddComponent<MeshRenderer>();
        _hips = new Node(_root, "Hips") { LocalPosition = new Vector3(0, 1, 0) };
        // A second TriggerEvent below the root: it shows that Launch switches off the root's
        // components only, and it is the relay the ground contact test calls.
        _hips.AddComponent<TriggerEvent>();
        // The hand is made inline and has no field, so tests reach it with Find. From the root the
        // weapon's path is Hips/Hand/Weapon.
        _weapon = new Node(new Node(_hips, "Hand"), "Weapon");
        _bar = new Node(_root, "Bar");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each call gives a new asset, so a test may insert into its lists freely. The braces without
    /// "new" add to lists the asset has already made, so those lists must not be null after
    /// construction.
    /// </summary>
    private static RagdollAsset Asset() => new()
    {
        mBoxColliders = { new BoxColliderRagdoll { Path = "Hips", size = new Vector3(0.5f, 0.3f, 0.3f) } },
        mRigidbodys = { new RigidbodyRagdoll { Path = "Hips", mass = 3 }, new RigidbodyRagdoll { Path = "Hips/Hand", mass = 1 } },
        mCharacterJoints = { new CharacterRagdoll { Path = "Hips/Hand", connectedBody = new ComponentRefrence { Path = "Hips" } } },
        mSphereColliders = { new SphereColliderRagdoll { Path = "Hand", radius = 0.1f } },
        DisableObjects = { "Hips/Hand/Weapon", "Bar" },
    };

    [Fact]
    public void Launch_SwitchesOffTheRootsBehavioursAndController_HidesNodes_AndAddsThePhysics()
    {
        Asset().Launch(_root);

        Assert.False(_root.GetComponent<Animator>()!.Enabled);
        Assert.False(_root.GetComponent<TriggerEvent>()!.Enabled);
        Assert.False(_root.GetComponent<CharacterController>()!.Enabled);
        // Renderers must stay on, or the model would vanish while it falls.
        Assert.True(_root.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(_hips.GetComponent<TriggerEvent>()!.Enabled, "child nodes are not touched");
        Assert.False(_weapon.ActiveSelf);
        Assert.False(_bar.ActiveSelf);
        // The constructor adds no physics components to the bones, so finding them here proves
        // that Launch made them.
        Assert.NotNull(_hips.GetComponent<Rigidbody>());
        Assert.NotNull(_hips.GetComponent<BoxCollider>());
        Assert.NotNull(_hips.Find("Hand")!.GetComponent<CharacterJoint>());
        Assert.NotNull(_hips.Find("Hand")!.GetComponent<SphereCollider>());
    }

    [Fact]
    public void LaunchThenRest_ShowsTheNodesAgain_AndEnablesTheBehaviours_ButKeepsThePhysics()
    {
        var asset = Asset();
        asset.Launch(_root);
        // Lets the launched ragdoll run for a while, so Rest is checked on a model in use and not
        // just straight after Launch.
        _w.Host.RunFrames(30);
        asset.Rest(_root);

        Assert.True(_weapon.ActiveSelf);
        Assert.True(_bar.ActiveSelf);
        Assert.True(_root.GetComponent<Animator>()!.Enabled);
        Assert.True(_root.GetComponent<TriggerEvent>()!.Enabled);
        Assert.True(_root.GetComponent<CharacterController>()!.Enabled);
        // Rest leaves bodies and joints on the bones, which is why a later Launch has to cope with
        // finding them there.
        Assert.NotNull(_hips.GetComponent<Rigidbody>());
        Assert.NotNull(_hips.Find("Hand")!.GetComponent<CharacterJoint>());
    }

    [Fact]
    public void Initail_ExportsEveryKind_AndASecondLaunchAddsNothingNew()
    {
        var asset = Asset();
        asset.Launch(_root);
        asset.Rest(_root);
        // The first launch's components are still on the bones. Assert.Single then fails both when
        // this launch adds a second copy and when one has gone missing.
        asset.Launch(_root);

        Assert.Single(_hips.GetComponents<Rigidbody>());
        Assert.Single(_hips.GetComponents<BoxCollider>());
        Assert.Single(_hips.Find("Hand")!.GetComponents<CharacterJoint>());
        Assert.Single(_hips.Find("Hand")!.GetComponents<Rigidbody>());
    }

    [Fact]
    public void AMissingHiddenNode_IsLogged_NeverHidesTheModelItself_AndTheOthersStillHide()
    {
        var asset = Asset();
        // The list becomes Cape, Hips/Cape, Hips/Hand/Weapon, Bar. With the missing names in
        // front, a loop that gave up at the first failed lookup would leave the weapon and the bar
        // visible.
        asset.DisableObjects.Insert(0, "Cape");
        asset.DisableObjects.Insert(1, "Hips/Cape");

        asset.Launch(_root);

        Assert.True(_w.Logged("Ragdoll: no node 'Cape' under Model"));
        Assert.True(_w.Logged("Ragdoll: no node 'Hips/Cape' under Model"));
        // A failed lookup must not fall back to the root, since hiding the root hides the whole
        // model.
        Assert.True(_root.ActiveSelf);
        Assert.False(_weapon.ActiveSelf);
        Assert.False(_bar.ActiveSelf);
    }

    [Fact]
    public void RegisterAction_OnGroundContact_CallsTheActionWithTheGround_ThenRests()
    {
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. The tag is what sets it
        // apart from the wall, which has none.
        var ground = new Node("Ground") { Tag = "Ground", Position = new Vector3(0, -0.5f, 0) };
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var wall = new Node("Wall") { Position = new Vector3(3, 0, 0) };
        wall.AddComponent<BoxCollider>();
        var asset = Asset();
        var touched = new List<Collider>();
        asset.Launch(_root);
        // Registered after Launch, with List.Add as the action, so the list records both how often
        // it was called and with which collider.
        asset.RegisterAction(_root, touched.Add);
        // The listener is called by hand and no frames are run, so the result does not depend on
        // how the simulation moves the bodies.
        var relay = _hips.GetComponent<TriggerEvent>()!;

        ((ITriggerListener)relay).OnTriggerEnter(wall.GetComponent<BoxCollider>()!);
        // Contact with an untagged collider neither calls the action nor ends the ragdoll: the bar
        // is still hidden.
        Assert.Empty(touched);
        Assert.False(_bar.ActiveSelf);

        ((ITriggerListener)relay).OnTriggerEnter(ground.GetComponent<BoxCollider>()!);
        // Assert.Single returns the one element, so this checks the number of calls and the
        // collider's identity together.
        Assert.Same(ground.GetComponent<BoxCollider>(), Assert.Single(touched));
        // The test never calls Rest itself; the ground contact alone brought the bar and the
        // animator back.
        Assert.True(_bar.ActiveSelf);
        Assert.True(_root.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void AnAssetFile_ReadsIntoTheDescriptions()
    {
        // Registration comes before reading, so that the "type" name in the text can be resolved
        // to a class.
        Arena.Game.GameContentTypes.RegisterAll();
        var asset = Assert.IsType<RagdollAsset>(DataAssetFormat.Read("""
            {
              "type": "Ragdoll.RagdollAsset",
              "mRigidbodys": [ { "Path": "Hips", "mass": 3, "velocity": [0, 1, 2] } ],
              "mCharacterJoints": [ { "Path": "Hips/Hand", "connectedBody": { "Path": "Hips" }, "swing1Limit": { "limit": 45, "bouncyness": 1 } } ],
              "mBoxColliders": [ { "Path": "Hips", "size": [1, 2, 3], "enabled": false } ],
              "DisableObjects": [ "Bar" ],
              "Velocity": [0, 50, -10]
            }
            """, "dummy.asset.json"));

        Assert.Equal(3f, asset.mRigidbodys[0].mass);
        Assert.Equal(new Vector3(0, 1, 2), asset.mRigidbodys[0].velocity);
        Assert.Equal("Hips", asset.mCharacterJoints[0].connectedBody.Path);
        Assert.Equal(45f, asset.mCharacterJoints[0].swing1Limit.limit);
        Assert.False(asset.mBoxColliders[0].enabled);
        Assert.Equal(["Bar"], asset.DisableObjects);
        Assert.Equal(new Vector3(0, 50, -10), asset.Velocity);
        // A list the text leaves out comes back empty, not null, so code may loop over it without
        // a check.
        Assert.Empty(asset.mSphereColliders);
    }
}
