/*
 * Checks the effects drawn as strips: trails that record a moving node, lines with given points,
 * and beams between two ends. The trail and beam tests run frames of 1/60 s to make points age or
 * a play end, while the line test needs no frame. Points are read back through the components, so
 * nothing is drawn.
 */
using System.Numerics;
using Arena.Engine.Effects;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Effects;

public class StripEffectTests
{
    [Fact]
    public void Trail_RecordsMovement_DropsOldPoints_AndClears()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("orb");
        var trail = node.AddComponent<TrailRenderer>();
        // A quarter of a second is 15 frames, so none of the points laid in the ten frames below
        // expires before they are counted.
        trail.Time = 0.25f;
        for (var i = 0; i < 10; i++)
        {
            node.Position = new Vector3(i, 0, 0);
            host.RunFrames(1);
        }
        Assert.InRange(trail.PositionCount, 9, 10);
        Assert.Equal(new Vector3(9, 0, 0), trail.GetPosition(trail.PositionCount - 1));

        host.RunFrames(30); // not moving: no new points, old ones expire
        Assert.Equal(0, trail.PositionCount);

        // The trail is empty by now; moving again gives it fresh points, so that `Clear` has
        // something to remove.
        node.Position = Vector3.Zero;
        host.RunFrames(1);
        node.Position = Vector3.One;
        host.RunFrames(1);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Line_KeepsItsPoints_InLocalOrWorldSpace()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("line") { Position = new Vector3(0, 5, 0) };
        var line = node.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        Assert.Equal(2, line.PositionCount);
        // The node stands at height 5, yet the point comes back unmoved because the line starts
        // out in world space.
        Assert.Equal(Vector3.Zero, line.GetWorldPosition(0));
        line.UseWorldSpace = false;
        // The same stored point (1, 0, 0) is now read as local, and the node's height of 5 is
        // added.
        Assert.Equal(new Vector3(1, 5, 0), line.GetWorldPosition(1));
        // Two points have indices 0 and 1; writing one past the end throws rather than growing the
        // line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));
    }

    [Fact]
    public void Beam_TakesItsEndsFromNamedVectors_AndATimedPlayEnds()
    {
        using var host = GameHost.CreateHeadless();
        var beam = new Node("beam").AddComponent<BeamEffect>();
        beam.SetVector3("StartPoint", new Vector3(1, 2, 3));
        beam.SetVector3("EndPoint", new Vector3(4, 5, 6));
        // Unlike the two names before it, this one is not checked against a property; the beam
        // must still remember it.
        beam.SetVector3("Colour", Vector3.One);
        Assert.Equal(new Vector3(1, 2, 3), beam.StartPoint);
        Assert.Equal(new Vector3(4, 5, 6), beam.GetVector3("EndPoint"));
        Assert.True(beam.HasVector3("Colour"));
        // A beam that has not been played has no width, although its ends are set.
        Assert.Equal(0f, beam.CurrentWidth);

        beam.Duration = 0.5f;
        beam.Play();
        host.RunFrames(15);
        Assert.True(beam.IsPlaying);
        Assert.True(beam.CurrentWidth > 0f);
        // Fifteen frames were 0.25 s, inside the 0.5 s duration; sixteen more make 31, about 0.52
        // s, just past it.
        host.RunFrames(16);
        Assert.False(beam.IsPlaying);
    }
}
