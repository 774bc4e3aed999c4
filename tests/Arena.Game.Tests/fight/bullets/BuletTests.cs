/*
 * Checks that Bulet places the node found under targetPath at an offset from its own node,
 * measured along that node's axes and renewed each frame, and that its fields have the expected
 * defaults.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game.Tests.fight.bullets;

public sealed class BuletTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void KeepsItsTargetAtTheOffsetAlongItsOwnAxes_EveryFrame()
    {
        var holder = new Node("holder") { Position = new Vector3(1, 0, 0), EulerAngles = new Vector3(0, 90, 0) };
        var target = new Node(holder, "Target");
        var follower = holder.AddComponent<Bulet>();
        follower.targetPath = "Target";
        follower.offset_x = 0;
        follower.offset_y = 2;
        follower.offset_z = 3;
        _w.RunFrames(1);
        // Facing +x: forward is +x, up is +y.
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), target.Position) < 1e-3f, target.Position.ToString());
        holder.Position = new Vector3(0, 0, 10);
        _w.RunFrames(1);
        // The turn is unchanged, so the same offset from (0, 0, 10) gives (3, 2, 10).
        Assert.True(Vector3.Distance(new Vector3(3, 2, 10), target.Position) < 1e-3f, target.Position.ToString());
    }

    [Fact]
    public void Defaults_AreFiveForSpeedAndOffsets()
    {
        var follower = new Node("holder").AddComponent<Bulet>();
        Assert.Equal(5f, follower.Speed);
        Assert.Equal(new Vector3(5, 5, 5), new Vector3(follower.offset_x, follower.offset_y, follower.offset_z));
    }
}
