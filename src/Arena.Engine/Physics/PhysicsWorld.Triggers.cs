using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Arena.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal readonly struct ContactPair(ulong key, Collider a, Collider b)
    {
        public readonly ulong Key = key;
        public readonly Collider A = a;
        public readonly Collider B = b;
    }

    private enum ContactEvent { Enter, Stay, Exit }

    private readonly List<Collider> _triggers = new();
    // This step's and the last step's pairs, each sorted by key and without repeats, and the keys
    // they are sorted by: the two sorted runs merge into enter, stay and exit without a set of keys.
    private List<ContactPair> _pairs = new();
    private List<ContactPair> _previousPairs = new();
    private ulong[] _sortKeys = new ulong[64];

    /// <summary>Trigger pairs overlapping after the last physics step.</summary>
    public int TriggerPairCount => _pairs.Count;

    // The triggers' world boxes, by their index in the trigger list: the trigger pass and the
    // queries' walks read them side by side instead of from each shape.
    private JBoundingBox[] _triggerBoxes = new JBoundingBox[64];

    // Beside them, each trigger's shape while it has one, the number of its body and where the
    // simulation keeps the body's pose (a trigger stays on one body while listed): the pair search
    // reads none of the trigger's objects (but its node's layer, when layers are ignored).
    private TriggerState[] _triggerStates = new TriggerState[64];

    private struct TriggerState
    {
        public ColliderShape? Shape;
        public int Id;
        public int Body;
        public JHandle<RigidBodyData> Pose;
    }

    private void AddTrigger(Collider c)
    {
        if (c.TriggerIndex >= 0 || c.Body is null) return;
        c.TriggerIndex = _triggers.Count;
        _triggers.Add(c);
        if (_triggerEntries.Length < _triggers.Count) Array.Resize(ref _triggerEntries, _triggers.Count * 2);
        if (_triggerBoxes.Length < _triggers.Count)
        {
            Array.Resize(ref _triggerBoxes, _triggers.Count * 2);
            Array.Resize(ref _triggerStates, _triggers.Count * 2);
        }
        if (c.Shape is { } shape) _triggerBoxes[c.TriggerIndex] = shape.WorldBoundingBox;
        _triggerStates[c.TriggerIndex] = new TriggerState { Shape = c.Shape, Id = c.Id, Body = c.Body.Id, Pose = c.Body.Jitter.Handle };
        MarkStale(c);
    }

    // Triggers added, removed or moved since the grid was built: the queries skip their entries
    // there and take them from this list as they are now.
    private readonly List<Collider> _staleTriggers = new();
    private int _gridStamp = 1;

    private void MarkStale(Collider c)
    {
        if (!_triggerGrid.IsBuilt || c.StaleStamp == _gridStamp) return;
        c.StaleStamp = _gridStamp;
        _staleTriggers.Add(c);
    }

    /// <summary>Sets a detached shape's box for its body's pose, in the shape and in the trigger list's boxes.</summary>
    private void Place(ColliderShape shape, in JQuaternion orientation, in JVector position)
    {
        shape.Place(orientation, position);
        var c = shape.Owner;
        if (c.TriggerIndex < 0) return;
        _triggerBoxes[c.TriggerIndex] = shape.WorldBoundingBox;
        // Mostly the shape already there: a store of a reference costs a write barrier per move.
        ref var state = ref _triggerStates[c.TriggerIndex];
        if (!ReferenceEquals(state.Shape, shape)) state.Shape = shape;
        MarkStale(c);
    }

    /// <summary>A trigger's shape is taken off: the trigger pass no longer sees it.</summary>
    private void ForgetTriggerShape(Collider c)
    {
        if (c.TriggerIndex >= 0) _triggerStates[c.TriggerIndex].Shape = null;
    }

    // The solid colliders in the world, for the trigger pass to put in its grid without walking every body.
    private readonly List<Collider> _solids = new();

    private void AddSolid(Collider c)
    {
        if (c.SolidIndex >= 0 || c.Body is null) return;
        c.SolidIndex = _solids.Count;
        _solids.Add(c);
        c.Body.SolidColliders++;
    }

    private void RemoveSolid(Collider c)
    {
        var i = c.SolidIndex;
        if (i < 0) return;
        var last = _solids[^1];
        _solids[i] = last;
        last.SolidIndex = i;
        _solids.RemoveAt(_solids.Count - 1);
        c.SolidIndex = -1;
        c.Body!.SolidColliders--;
    }

    private void RemoveTrigger(Collider c)
    {
        var i = c.TriggerIndex;
        if (i < 0) return;
        var last = _triggers[^1];
        _triggers[i] = last;
        _triggerBoxes[i] = _triggerBoxes[_triggers.Count - 1];
        _triggerStates[i] = _triggerStates[_triggers.Count - 1];
        _triggerStates[_triggers.Count - 1] = default;
        last.TriggerIndex = i;
        _triggers.RemoveAt(_triggers.Count - 1);
        c.TriggerIndex = -1;
        MarkStale(c);
    }

    /// <summary>
    /// Finds every overlapping pair with a trigger in it (from each trigger's bounding box in a grid
    /// of every collider's box, then an exact shape test), and dispatches enter/stay/exit by the difference with the previous step.
    /// Pairs keep their colliders, so a collider removed since then still gets its exit.
    /// </summary>
    private void UpdateTriggers(PhysicsStageTimes? times)
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();

        FindTriggerPairs(times);

        // The order pairs are found in follows the broad-phase tree, whose shape depends on the
        // order and the extent of past moves (and on the tree's own random refits); contacts are
        // raised in the order of the colliders' creation instead, so a fight plays the same way
        // on every run.
        SortPairs();
        times?.Lap(PhysicsStage.PairSort);
        var previous = _previousPairs;
        var j = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            PrefetchContacts(_pairs, i);
            var p = _pairs[i];
            while (j < previous.Count && previous[j].Key < p.Key) j++;
            Dispatch(p, j < previous.Count && previous[j].Key == p.Key ? ContactEvent.Stay : ContactEvent.Enter);
        }
        j = 0;
        for (var i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            // Not fetched ahead: most of the last step's pairs are still overlapping, and for them
            // this walk compares keys only.
            while (j < _pairs.Count && _pairs[j].Key < p.Key) j++;
            if (j == _pairs.Count || _pairs[j].Key != p.Key) Dispatch(p, ContactEvent.Exit);
        }
        times?.Lap(PhysicsStage.Dispatch);
    }

    /// <summary>
    /// Sorts this step's pairs by key and drops repeats: a hashed grid meets a pair twice where two
    /// of its cells share a bucket. Repeats are the same two colliders, so which one is kept does
    /// not matter.
    /// </summary>
    private void SortPairs()
    {
        var n = _pairs.Count;
        if (n < 2) return;
        var pairs = CollectionsMarshal.AsSpan(_pairs);
        if (n < RadixSortFrom)
        {
            if (_sortKeys.Length < n) _sortKeys = new ulong[Math.Max(n, _sortKeys.Length * 2)];
            var keys = _sortKeys.AsSpan(0, n);
            for (var i = 0; i < n; i++) keys[i] = pairs[i].Key;
            keys.Sort(pairs);
        }
        else PairRadixSort.Sort(pairs, ref _radixScratch);
        var kept = 1;
        for (var i = 1; i < n; i++)
            if (pairs[i].Key != pairs[kept - 1].Key) pairs[kept++] = pairs[i];
        if (kept < n) _pairs.RemoveRange(kept, n - kept);
    }

    // Below this many pairs a comparison sort of the keys is as quick as the radix passes.
    private const int RadixSortFrom = 128;

    private ContactPair[] _radixScratch = new ContactPair[64];

    /// <summary>
    /// Every collider with a shape goes into the grid as it stands after the step, then each
    /// trigger takes the entries overlapping its box. The triggers are visited in their list's
    /// order; which order does not matter, the pairs are sorted before anything is raised. A
    /// trigger is ranked by its creation number and takes only the triggers ranked above it (and
    /// every solid), so a pair of triggers is met once, not from both sides.
    /// </summary>
    private void FindTriggerPairs(PhysicsStageTimes? times)
    {
        if (_triggers.Count == 0) return;
        var grid = _triggerGrid;
        grid.Clear();
        // Without an ignored pair of layers every layer meets every other: the nodes' layers need
        // not be read, and all entries go in as layer 0.
        var layered = AnyLayersIgnored();
        for (var i = 0; i < _triggers.Count; i++)
        {
            ref readonly var state = ref _triggerStates[i];
            if (state.Shape is not { } s)
            {
                _triggerEntries[i] = -1;
                continue;
            }
            _triggerEntries[i] = grid.Add(s, _triggerBoxes[i], state.Id, layered ? s.Owner.Node.Layer : 0, state.Body, state.Id, state.Pose);
        }
        for (var i = 0; i < _solids.Count; i++)
        {
            var c = _solids[i];
            if (c.Shape is { } s) grid.Add(s, s.WorldBoundingBox, TriggerGrid.AlwaysVisited, layered ? c.Node.Layer : 0, c.Body!.Id, c.Id, c.Body.Jitter.Handle);
        }
        times?.Lap(PhysicsStage.GridFill);
        grid.Build();
        times?.Lap(PhysicsStage.GridBuild);
        for (var i = 0; i < _triggers.Count; i++)
        {
            var entry = _triggerEntries[i];
            if (entry < 0) continue;
            ref readonly var e = ref grid.EntryAt(entry);
            var visitor = new TriggerCandidates(this, i, entry);
            grid.Overlapping(entry, e.Rank, _ignoredLayers[BitOperations.Log2(e.LayerBit)], e.Body, ref visitor);
        }
        times?.Lap(PhysicsStage.PairSearch);
        // The grid stays built for the queries until the next step; triggers changed meanwhile
        // are listed apart (see MarkStale).
        _gridStamp++;
        _staleTriggers.Clear();
    }

    private readonly TriggerGrid _triggerGrid = new();
    private int[] _triggerEntries = new int[64];

    /// <summary>
    /// Takes the grid's candidates for one trigger as they are found (their boxes overlap, their
    /// layers meet and they are on another body): each is tested exactly and an overlap recorded
    /// as a pair. What belongs to the trigger is read once.
    /// </summary>
    private readonly struct TriggerCandidates : IGridVisitor
    {
        private readonly PhysicsWorld _owner;
        private readonly int _trigger;
        private readonly int _id;
        private readonly ColliderShape _shape;
        private readonly JQuaternion _orientation;
        private readonly JVector _position;

        public TriggerCandidates(PhysicsWorld owner, int trigger, int entry)
        {
            _owner = owner;
            _trigger = trigger;
            var grid = owner._triggerGrid;
            _shape = grid.ShapeOf(entry);
            ref readonly var e = ref grid.EntryAt(entry);
            _id = e.Id;
            ref var data = ref e.Pose.Data;
            _orientation = data.Orientation;
            _position = data.Position;
        }

        public void Visit(int entry)
        {
            var grid = _owner._triggerGrid;
            var other = grid.ShapeOf(entry);
            ref readonly var e = ref grid.EntryAt(entry);
            ref var data = ref e.Pose.Data;
            if (!ShapeOverlap.Overlap(_shape, other, _orientation, data.Orientation, _position, data.Position)) return;
            _owner.AddPair(_owner._triggers[_trigger], _id, other.Owner, e.Id);
        }
    }

    private void AddPair(Collider t, int tId, Collider o, int oId)
    {
        var key = tId < oId ? ((ulong)(uint)tId << 32) | (uint)oId : ((ulong)(uint)oId << 32) | (uint)tId;
        _pairs.Add(tId < oId ? new ContactPair(key, t, o) : new ContactPair(key, o, t));
    }

    // How many pairs ahead of the one raised each of its objects is asked for, deepest last: a
    // stage reads only what the stage before brought in.
    private const int CollidersAhead = 8, OwnersAhead = 4, ListenersAhead = 2, ComponentsAhead = 1;

    /// <summary>
    /// Starts loading what raising the pairs ahead of <paramref name="i"/> reads on both sides:
    /// the colliders, their nodes and bodies, the bodies' listener lists and first listeners.
    /// </summary>
    private static void PrefetchContacts(List<ContactPair> pairs, int i)
    {
        var count = pairs.Count;
        if (i + CollidersAhead < count)
        {
            var p = pairs[i + CollidersAhead];
            Prefetch.Object(p.A);
            Prefetch.Object(p.B);
        }
        if (i + OwnersAhead < count)
        {
            var p = pairs[i + OwnersAhead];
            PrefetchOwners(p.A);
            PrefetchOwners(p.B);
        }
        if (i + ListenersAhead < count)
        {
            var p = pairs[i + ListenersAhead];
            Prefetch.Object(p.A.Body?.Listeners);
            Prefetch.Object(p.B.Body?.Listeners);
        }
        if (i + ComponentsAhead < count)
        {
            var p = pairs[i + ComponentsAhead];
            PrefetchFirstListener(p.A.Body);
            PrefetchFirstListener(p.B.Body);
        }
    }

    private static void PrefetchOwners(Collider c)
    {
        Prefetch.Object(c.Node, 2);
        Prefetch.Object(c.Body, 2);
    }

    private static void PrefetchFirstListener(PhysicsBody? body)
    {
        if (body is { ListenerCount: > 0 }) Prefetch.Object(body.Listeners[0].Component);
    }

    private void Dispatch(in ContactPair p, ContactEvent e)
    {
        Notify(p.A, p.B, e);
        Notify(p.B, p.A, e);
    }
}
