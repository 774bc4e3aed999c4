using Jitter2.Dynamics;

namespace Arena.Engine.Physics;

/// <summary>
/// The physics-world body of one node: the node's colliders are its shapes, and its
/// <see cref="Physics.Rigidbody"/>, when present, makes it dynamic or kinematic. Without one it is
/// static and follows the node when the node moves.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, Node node, RigidBody body, int id)
    {
        Id = id;
        World = world;
        Node = node;
        Jitter = body;
        body.Tag = this;
    }

    public PhysicsWorld World { get; }

    /// <summary>Unique among the world's bodies: tells two colliders' bodies apart by a number.</summary>
    public int Id { get; }

    public Node Node { get; }

    public RigidBody Jitter { get; }

    public readonly List<Collider> Colliders = new();

    public Rigidbody? Rigidbody;

    /// <summary>
    /// The node's transform version last copied into (or out of) the body; -1 forces a copy. Kept
    /// in the world's list of bodies while the body is listed, here while it is not.
    /// </summary>
    public int SyncedVersion
    {
        get => ListIndex >= 0 ? World.SyncedVersionAt(ListIndex) : KeptVersion;
        set
        {
            if (ListIndex >= 0) World.SyncedVersionAt(ListIndex) = value;
            else KeptVersion = value;
        }
    }

    /// <summary>The synced version while the body is out of the list.</summary>
    public int KeptVersion = -1;

    public int ListIndex = -1;

    /// <summary>How many of the colliders' shapes are triggers' kept off the Jitter2 body.</summary>
    public int DetachedShapes;

    /// <summary>How many of the colliders are solid (listed among the world's solids).</summary>
    public int SolidColliders;

    /// <summary>
    /// The node's trigger listeners in component order, as found when the node's component list
    /// was at <see cref="ListenersVersion"/> (see <see cref="Node.ComponentsVersion"/>). Made
    /// with the body, with room for the few listeners a node has: a first contact, which may come
    /// late in a fight, then finds it ready instead of making it.
    /// </summary>
    public TriggerListenerSlot[] Listeners = new TriggerListenerSlot[4];

    public int ListenerCount;

    public int ListenersVersion = -1;

    public bool IsSimulated => Rigidbody is { IsKinematic: false };

    public bool IsEmpty => Colliders.Count == 0 && Rigidbody is null;
}
