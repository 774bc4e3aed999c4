using System.Numerics;
using Arena.Engine.Physics;
using Arena.Engine.Tweening;

namespace Arena.Engine.Hosting;

/// <summary>
/// A 64-bit digest of the state a frame leaves behind: the clock, every loaded scene's node tree
/// (names, active flags, world positions, rotations and scales), the rigid bodies' velocities and
/// the running tweens. Two runs of the same scene on a fixed step must give the same digest every
/// frame. The exact bits of each float go in, so the smallest drift between runs shows.
/// </summary>
/// <remarks>Call on the main thread between frames. Meant for tests and tools, not for per-frame play.</remarks>
public static class WorldStateDigest
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = OffsetBasis;
        Mix(ref h, world.Time.FrameCount);
        Mix(ref h, BitConverter.DoubleToInt64Bits(world.Time.TimeSinceStart));
        Mix(ref h, BitConverter.DoubleToInt64Bits(world.Time.FixedTime));
        MixState(ref h, world);
        return h;
    }

    /// <summary>
    /// The digest of the state alone, without the clock: for runs that reach the same state at
    /// different frames, such as a fight started after a wait of varying length.
    /// </summary>
    public static ulong OfState(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = OffsetBasis;
        MixState(ref h, world);
        return h;
    }

    private static void MixState(ref ulong h, World world)
    {
        Mix(ref h, world.GetSystem<TweenSystem>()?.ActiveCount ?? 0);
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            Mix(ref h, scene.Name);
            Mix(ref h, scene.RootCount);
            foreach (var root in scene.RootList) MixNode(ref h, root);
        }
    }

    private static void MixNode(ref ulong h, Node node)
    {
        Mix(ref h, node.Name);
        Mix(ref h, node.ActiveSelf ? 1 : 0);
        Mix(ref h, node.Position);
        Mix(ref h, node.Rotation);
        Mix(ref h, node.LocalScale);
        foreach (var component in node.Components)
        {
            if (component is not Rigidbody body || !body.IsAlive) continue;
            Mix(ref h, body.Velocity);
            Mix(ref h, body.AngularVelocity);
        }
        Mix(ref h, node.Children.Count);
        foreach (var child in node.Children) MixNode(ref h, child);
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, BitConverter.SingleToInt32Bits(v.X));
        Mix(ref h, BitConverter.SingleToInt32Bits(v.Y));
        Mix(ref h, BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Mix(ref ulong h, Quaternion q)
    {
        Mix(ref h, BitConverter.SingleToInt32Bits(q.X));
        Mix(ref h, BitConverter.SingleToInt32Bits(q.Y));
        Mix(ref h, BitConverter.SingleToInt32Bits(q.Z));
        Mix(ref h, BitConverter.SingleToInt32Bits(q.W));
    }

    private static void Mix(ref ulong h, string s)
    {
        Mix(ref h, s.Length);
        foreach (var c in s) Mix(ref h, c);
    }

    private static void Mix(ref ulong h, long value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (i * 8));
            h *= Prime;
        }
    }
}
