/*
 * Checks that a beam built from a JSON template takes its ends from points local to its node.
 * `BeamLocalPoints` carries the two points and writes them, turned into world space, to the
 * `BeamEffect` beside it, once on instantiation and again as frames run.
 */
using System.Numerics;
using Arena.Engine.Content;
using Arena.Engine.Effects;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Effects;

public class BeamLocalPointsTests
{
    [Fact]
    public void ABeamInATemplate_FollowsWhereverItsNodeIsPlacedAndTurned()
    {
        using var host = GameHost.CreateHeadless();
        var template = NodeTreeFormat.Parse("""
            { "name": "slash", "components": [
                { "type": "BeamEffect" },
                { "type": "BeamLocalPoints", "LocalStart": [-1, 0, 0], "LocalEnd": [1, 0, 0] } ] }
            """, "beam test")[0];
        var node = template.Instantiate(host.World.Scenes.ActiveScene);
        var beam = node.GetComponent<BeamEffect>()!;
        // No frame has run yet, so the ends must already be in place when the template is
        // instantiated.
        Assert.Equal(new Vector3(-1, 0, 0), beam.StartPoint);

        node.Position = new Vector3(0, 2, 5);
        node.EulerAngles = new Vector3(0, 90, 0);
        // The beam follows during a frame, so its ends are compared after one has run.
        host.RunFrames(1);

        Assert.True(Vector3.Distance(node.TransformPoint(new Vector3(-1, 0, 0)), beam.StartPoint) < 1e-4f);
        Assert.True(Vector3.Distance(node.TransformPoint(new Vector3(1, 0, 0)), beam.EndPoint) < 1e-4f);
        // The local ends lie at -1 and 1 on x, so their middle is the node's own place. After the
        // quarter turn they stand near z = 4 and z = 6.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 5), (beam.StartPoint + beam.EndPoint) / 2) < 1e-4f);
        Assert.True(MathF.Abs(beam.StartPoint.X - beam.EndPoint.X) < 1e-4f, "turned a quarter, the beam runs along z");
    }
}
