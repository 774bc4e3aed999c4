/*
 * Exports ragdoll descriptions onto a small Model/Hips/Arm tree and reads back the bodies, joints
 * and colliders they produce. A description's Path picks the bone, Export adds or updates the
 * component there, Clear removes it, and RagdollAsset.Import fills a description from a live
 * component. The tests pin down which fields are carried over and which are deliberately left
 * alone. The last one joins both directions by importing from one model and exporting to a bare
 * copy.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Game.Ragdoll;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.ragdoll;

/// <summary>Descriptions exported onto bones: added when missing, updated in place when present.</summary>
public sealed class RagdollExportTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly Node _root;
    private readonly Node _hips;
    private readonly Node _arm;

    public RagdollExportTests()
    {
        _root = new Node("Model");
        _hips = new Node(_root, "Hips") { LocalPosition = new Vector3(0, 1, 0) };
        _arm = new Node(_hips, "Arm") { LocalPosition = new Vector3(0.5f, 0.3f, 0) };
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Export_OnABoneWithTheComponent_UpdatesIt_InsteadOfAddingASecond()
    {
        // Both components are added by hand first and kept, so the checks can tell an update in
        // place from a replacement.
        var existing = _hips.AddComponent<BoxCollider>();
        var body = _hips.AddComponent<Rigidbody>();
        new BoxColliderRagdoll { Path = "Hips", size = new Vector3(2, 3, 4), center = new Vector3(0, 0.5f, 0), isTrigger = true }.Export(_root);
        new RigidbodyRagdoll { Path = "Hips", mass = 7, drag = 0.5f, useGravity = false, isKinematic = true, maxAngularVelocity = 20, solverIterations = 9, constraints = 2 }.Export(_root);

        Assert.Single(_hips.GetComponents<BoxCollider>());
        Assert.Same(existing, _hips.GetComponent<BoxCollider>());
        Assert.Equal(new Vector3(2, 3, 4), existing.Size);
        Assert.Equal(new Vector3(0, 0.5f, 0), existing.Center);
        Assert.True(existing.IsTrigger);
        Assert.Single(_hips.GetComponents<Rigidbody>());
        Assert.Equal(7f, body.Mass);
        Assert.Equal(0.5f, body.Drag);
        Assert.False(body.UseGravity);
        Assert.True(body.IsKinematic);
        Assert.Equal(20f, body.MaxAngularVelocity);
        Assert.Equal(9, body.SolverIterations);
        // The description stores constraints as a plain number; its 2 arrives as the
        // FreezePositionX flag.
        Assert.Equal(RigidbodyConstraints.FreezePositionX, body.Constraints);
    }

    [Fact]
    public void RigidbodyExport_LeavesTheInertiaTensorAndTheBonePose_Alone()
    {
        var hipsAt = _hips.Position;
        // All three stored values differ from what the bone has, so copying any of them would show
        // in the checks below.
        new RigidbodyRagdoll { Path = "Hips", inertiaTensor = new Vector3(9, 9, 9), position = new Vector3(40, 0, 40), rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0) }.Export(_root);

        var body = _hips.GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.One, body.InertiaTensor);
        Assert.Equal(hipsAt, _hips.Position);
    }

    [Fact]
    public void JointExport_ConnectsTheBodyAtItsPath_AddingItWhenMissing_AndCopiesTheLimits()
    {
        // Neither "Hips" nor "Arm" has a body at this point, so the export has to create the one
        // the joint connects to.
        var joint = new CharacterRagdoll
        {
            Path = "Hips/Arm",
            connectedBody = new ComponentRefrence { Path = "Hips" },
            anchor = new Vector3(0, 0.1f, 0),
            axis = Vector3.UnitY,
            lowTwistLimit = new SoftJointLimit { limit = -25, bounciness = 0.2f, contactDistance = 0.3f, bouncyness = 0.9f },
            swing1Limit = new SoftJointLimit { limit = 65 },
            twistLimitSpring = new SoftJointLimitSpring { spring = 5, damper = 2 },
            breakForce = 100,
            enableCollision = true,
        };

        joint.Export(_root);
        // The second export must find the joint made by the first; otherwise the arm would carry
        // two.
        joint.Export(_root);

        var made = Assert.Single(_arm.GetComponents<CharacterJoint>());
        Assert.Same(_hips.GetComponent<Rigidbody>(), made.ConnectedBody);
        // Needed beside the check above, which would also pass if the body and the connection were
        // both null.
        Assert.NotNull(made.ConnectedBody);
        Assert.Equal(new Vector3(0, 0.1f, 0), made.Anchor);
        Assert.Equal(Vector3.UnitY, made.Axis);
        // The stored duplicate of the bounciness never reaches the joint.
        Assert.Equal(new JointLimit(-25, 0.2f, 0.3f), made.LowTwist);
        // Swing1Limit is a plain angle, so only the limit of the described value is carried over.
        Assert.Equal(65f, made.Swing1Limit);
        Assert.Equal(new JointLimitSpring(5, 2), made.TwistLimitSpring);
        Assert.Equal(100f, made.BreakForce);
        Assert.True(made.EnableCollision);
    }

    [Fact]
    public void JointWithoutAConnectedBodyPath_HangsFromTheWorld_AndAddsNoBodyToTheModel()
    {
        // A lookup by an unknown name can end at the root, so an unset path must not be followed:
        // it could put a body on the model itself. The second check guards against that.
        new CharacterRagdoll { Path = "Hips/Arm" }.Export(_root);

        Assert.Null(_arm.GetComponent<CharacterJoint>()!.ConnectedBody);
        Assert.Null(_root.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// A box described as disabled comes out disabled, while a capsule or sphere described the same
    /// way still comes out enabled.
    /// </summary>
    [Theory]
    [InlineData("box", false, false)]
    [InlineData("box", true, true)]
    [InlineData("capsule", false, true)]
    [InlineData("sphere", false, true)]
    public void OnlyBoxColliders_TakeTheirEnabledFlagFromTheDescription(string kind, bool describedEnabled, bool expectEnabled)
    {
        ColliderRagdoll description = kind switch
        {
            "box" => new BoxColliderRagdoll(),
            "capsule" => new CapsuleColliderRagdoll { direction = 0, height = 1.5f, radius = 0.2f },
            _ => new SphereColliderRagdoll { radius = 0.3f },
        };
        // "Arm" is not a child of the root; it is found because the first name of a path is
        // searched through the whole tree.
        description.Path = "Arm";
        description.enabled = describedEnabled;

        description.Export(_root);

        Collider collider = kind switch
        {
            "box" => _arm.GetComponent<BoxCollider>()!,
            "capsule" => _arm.GetComponent<CapsuleCollider>()!,
            _ => _arm.GetComponent<SphereCollider>()!,
        };
        Assert.Equal(expectEnabled, collider.Enabled);
    }

    [Fact]
    public void AColliderDisabledBeforehand_StaysDisabled_UnlessItIsABox()
    {
        var capsule = _arm.AddComponent<CapsuleCollider>();
        capsule.Enabled = false;

        // The description says enabled, but for a capsule the flag is not applied in either
        // direction; direction, height and radius are.
        new CapsuleColliderRagdoll { Path = "Arm", enabled = true, direction = 2, height = 1.2f, radius = 0.15f }.Export(_root);

        Assert.False(capsule.Enabled);
        Assert.Equal(2, capsule.Direction);
        Assert.Equal(1.2f, capsule.Height);
        Assert.Equal(0.15f, capsule.Radius);
    }

    [Fact]
    public void AMissingBone_IsLogged_AndExportsNothing()
    {
        // "Hips" exists and "Tail" does not, so the lookup fails at its second step.
        new SphereColliderRagdoll { Path = "Hips/Tail" }.Export(_root);

        Assert.True(_w.Logged("Ragdoll: no bone 'Hips/Tail'"));
        // Searches the whole model, inactive nodes included, so a collider put on some other bone
        // instead would be caught.
        Assert.Empty(_root.GetComponentsInChildren<SphereCollider>(includeInactive: true));
    }

    [Fact]
    public void Clear_DestroysTheDescribedComponent_AndIgnoresABoneWithoutOne()
    {
        var description = new RigidbodyRagdoll { Path = "Arm" };
        description.Export(_root);
        Assert.NotNull(_arm.GetComponent<Rigidbody>());

        description.Clear<Rigidbody>(_root);
        // Called again with no frame in between, when the component is already cleared, and it
        // must pass quietly. The frame run next lets a pending destruction finish.
        description.Clear<Rigidbody>(_root);
        _w.Host.RunFrames(1);

        Assert.Null(_arm.GetComponent<Rigidbody>());
    }

    [Fact]
    public void Import_RecordsAComponentAndItsBonePath_SoThatExportRebuildsIt()
    {
        var body = _arm.AddComponent<Rigidbody>();
        body.Mass = 4;
        body.AngularDrag = 0.7f;
        var joint = _arm.AddComponent<CharacterJoint>();
        // The body on the hips gives the import a node from which to record the connected path.
        joint.Connect(_hips.AddComponent<Rigidbody>());
        joint.HighTwist = new JointLimit(33, 0.4f, 0.1f);
        var box = _arm.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 3);
        box.Enabled = false;

        var rb = new RigidbodyRagdoll();
        RagdollAsset.Import(rb, body);
        var cj = new CharacterRagdoll();
        RagdollAsset.Import(cj, joint);
        var bx = new BoxColliderRagdoll();
        RagdollAsset.Import(bx, box);

        // Recorded paths start at the root's name, so they fit another model whose bones have the
        // same names.
        Assert.Equal("Model/Hips/Arm", rb.Path);
        Assert.Equal(4f, rb.mass);
        Assert.Equal("Model/Hips", cj.connectedBody.Path);
        Assert.Equal(33f, cj.highTwistLimit.limit);
        // The bounciness was set to 0.4, yet its stored duplicate stays 0: import does not fill
        // it.
        Assert.Equal(0f, cj.highTwistLimit.bouncyness);
        Assert.False(bx.enabled);

        // The copy has the same names but no components, so whatever is found on it below was made
        // by the exports.
        var copy = new Node("Model");
        var copyArm = new Node(new Node(copy, "Hips"), "Arm");
        rb.Export(copy);
        cj.Export(copy);
        bx.Export(copy);
        Assert.Equal(0.7f, copyArm.GetComponent<Rigidbody>()!.AngularDrag);
        Assert.Equal(new JointLimit(33, 0.4f, 0.1f), copyArm.GetComponent<CharacterJoint>()!.HighTwist);
        // The hips of the copy get their body from the joint's export, and the joint must hold
        // that one and not the source model's.
        Assert.Same(copy.Find("Hips")!.GetComponent<Rigidbody>(), copyArm.GetComponent<CharacterJoint>()!.ConnectedBody);
        Assert.False(copyArm.GetComponent<BoxCollider>()!.Enabled);
    }
}
