using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>A collider's shape in the physics world, offset by the collider's centre, knowing its owner.</summary>
internal sealed class ColliderShape : TransformedShape
{
    /// <summary>
    /// How many steps of its last motion a moved shape's place in the broad-phase tree reaches
    /// ahead. A shape that keeps within that enlarged box is not re-inserted on its next moves.
    /// </summary>
    internal const float LeadSteps = 2f;

    /// <summary>The lead reaches no further than this many times the shape's own size: a fast mover keeps some lead, a jump gets a short one.</summary>
    private const float MaxLeadSizes = 4f;

    // Extra reach of the bounding box while the shape is being (re-)inserted; zero otherwise.
    private JVector _lead;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector offset) : base(inner, offset)
    {
        Owner = owner;
        Form = ShapeOverlap.Describe(this);
    }

    public Collider Owner { get; }

    /// <summary>The primitive this shape is, for the closed-form overlap tests; read once, as a collider's changed geometry makes a new shape.</summary>
    internal readonly ShapeOverlap.Form Form;

    /// <summary>
    /// A trigger's shape is kept off its Jitter2 body, and so out of the broad-phase tree: nothing
    /// in the simulation reads it (triggers never push), the trigger pass and the queries find it
    /// from the world's own trigger list, and a moving trigger then never pays for re-insertion.
    /// Its box is written by <see cref="Place"/> from the body's pose.
    /// </summary>
    internal bool Detached;

    /// <summary>Sets a detached shape's world box for its body's pose.</summary>
    internal void Place(in JQuaternion orientation, in JVector position)
    {
        base.CalculateBoundingBox(orientation, position, out var box);
        WorldBoundingBox = box;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (_lead.Equals(JVector.Zero)) return;
        var ahead = new JBoundingBox(box.Min + _lead, box.Max + _lead);
        box = JBoundingBox.CreateMerged(box, ahead);
    }

    /// <summary>
    /// After its body moved by <paramref name="motion"/> (without the tree being told): refreshes
    /// the bounding box and, only when it left its enlarged box in the tree, re-inserts the shape
    /// with a box reaching <see cref="LeadSteps"/> such motions ahead. Re-inserting is the costly
    /// part of moving a shape, and most movers go on the way they went.
    /// </summary>
    internal void Refit(DynamicTree tree, in JVector motion)
    {
        UpdateWorldBoundingBox(0);
        var box = WorldBoundingBox;
        var ptr = ((IDynamicTreeProxy)this).NodePtr;
        if (ptr >= 0 && tree.Nodes[ptr].ExpandedBox.Contains(in box)) return;
        _lead = motion * LeadSteps;
        // A jump (a new bullet placed, a teleport) says little of the next moves, and a box
        // stretched all along it would make every later re-insertion and query sweep a wide region.
        var size = box.Max - box.Min;
        var reach = MaxLeadSizes * MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var length = _lead.Length();
        if (length > reach) _lead *= reach / length;
        tree.Update(this);
        _lead = JVector.Zero;
        UpdateWorldBoundingBox(0);
    }
}
