/*
 * Checks that a skinned body described in JSON content binds its parts to bones by path and that
 * baking follows the current pose. The test parses the node tree, instantiates it in the active
 * scene, moves a bone and then bakes the mesh.
 */
using System.Numerics;
using Arena.Engine.Content;
using Arena.Engine.Hosting;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

public class SkinnedBodyTests
{
    /// <summary>
    /// Bone paths are relative to the node that carries the component. The third part names a bone
    /// that is absent from the tree on purpose.
    /// </summary>
    private const string Body = """
        { "name": "body", "components": [ { "type": "SkinnedBody", "Parts": [
              { "Bone": "Hips", "Shape": "Capsule", "Color": "#FF0000" },
              { "Bone": "Hips/Arm", "Shape": "Box", "Position": [0, -0.5, 0], "Scale": [0.2, 1, 0.2] },
              { "Bone": "Nowhere", "Shape": "Sphere" } ] } ],
            "children": [ { "name": "Hips", "position": [0, 1, 0], "children": [ { "name": "Arm", "position": [0.5, 0, 0] } ] } ] }
        """;

    [Fact]
    public void ContentParts_BindToTheirBones_SoBakingFollowsThePose_AndAMissingBoneIsLeftOut()
    {
        using var host = GameHost.CreateHeadless();
        var lines = new List<string>();
        // Subscribed before instantiating, because the missing bone is reported in the log during
        // that step.
        host.World.Log.MessageReceived += (message, _, _) => lines.Add(message);
        var node = NodeTreeFormat.Parse(Body, "body test")[0].Instantiate(host.World.Scenes.ActiveScene);
        var renderer = node.GetComponent<SkinnedMeshRenderer>()!;

        Assert.Equal(2, renderer.Parts.Count);
        Assert.Contains(lines, l => l.Contains("no bone 'Nowhere'", StringComparison.Ordinal));
        Assert.Equal(new Color(1, 0, 0), renderer.Parts[0].Color);

        node.Find("Hips/Arm")!.LocalPosition = new Vector3(0.5f, 0.7f, 0);
        var mesh = new Mesh();
        renderer.BakeMesh(mesh);

        Assert.Equal(2, mesh.PartCount);
        var armCentre = Vector3.Transform(Vector3.Zero, mesh.Parts[1].Transform);
        // Hips height 1, plus the arm's new 0.7, plus the part's own -0.5 gives 1.2. X comes from
        // the arm's 0.5.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.2f, 0), armCentre) < 1e-4f, armCentre.ToString());
    }
}
