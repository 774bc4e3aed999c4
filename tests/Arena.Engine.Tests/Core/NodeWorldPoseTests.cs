/*
 * Checks that a node's world pose equals the product of its local scale, rotation and translation
 * matrices. One test moves a root several times between reads, then compares the root and its
 * child against matrices built by `Reference`. The other detaches a child from a turned parent and
 * attaches it again, expecting its world position to hold. Exact comparisons are used where the
 * arithmetic should match, and a 1e-4 distance where reparenting has to recompute local values.
 */
using System.Numerics;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Core;

/// <summary>A top-level node answers its pose without building its matrix: the answers must be the matrix's, bit for bit.</summary>
public class NodeWorldPoseTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost factor applies first:
    /// scale, then turn, then move. Another order would scale or rotate the translation too.
    /// </summary>
    private static Matrix4x4 Reference(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Float equality treats -0 and 0 as equal, but their bits differ. The row with x = -0 relies
    /// on this: the matrix product adds zero terms to -0 and yields +0, so handing back the stored
    /// -0 would fail here.
    /// </summary>
    private static void AssertSameBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
    }

    [Theory]
    [InlineData(1.5f, -2.25f, 3f, 0f, 90f, 0f, 1f)]
    [InlineData(-0f, 0f, -0f, 30f, -45f, 10f, 2f)]
    [InlineData(123.456f, -0.001f, 7e-8f, 179f, 359f, -90f, 0.5f)]
    public void TopLevelNode_PositionAndMatrix_AreTheMatrixProducts_ChildFollows(float x, float y, float z, float ex, float ey, float ez, float s)
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("root");
        var child = new Node(root, "child") { LocalPosition = new Vector3(0.3f, -1.7f, 2.9f) };
        // Reading the child first gives it a pose from before the moves, so a stale answer would
        // show up below.
        _ = child.Position;

        // Several moves between reads, as a frame step does them.
        root.Position = new Vector3(9f, 9f, 9f);
        _ = root.Forward;
        root.LocalScale = new Vector3(s);
        root.Position = new Vector3(x, y, z);
        root.EulerAngles = new Vector3(ex, ey, ez);
        // Built from the values the node now holds, so the conversion from Euler angles to a
        // quaternion is not part of what is compared.
        var expected = Reference(root.LocalPosition, root.LocalRotation, root.LocalScale);

        // Position is asked before the matrix; in the other order the matrix would already have
        // been read when the position answers.
        AssertSameBits(expected.Translation, root.Position);
        Assert.Equal(expected, root.LocalToWorldMatrix);
        var childMatrix = Reference(child.LocalPosition, child.LocalRotation, child.LocalScale) * expected;
        AssertSameBits(childMatrix.Translation, child.Position);
        Assert.Equal(childMatrix, child.LocalToWorldMatrix);

        // Moved again after its matrix was built: the matrix is built anew, not kept.
        root.Translate(new Vector3(0f, 0f, 1f));
        var moved = Reference(root.LocalPosition, root.LocalRotation, root.LocalScale);
        Assert.Equal(moved, root.LocalToWorldMatrix);
        AssertSameBits(moved.Translation, root.Position);
    }

    [Fact]
    public void NodeTakenOutOfItsParent_AndPutBack_AnswersItsNewMatrix()
    {
        using var host = GameHost.CreateHeadless();
        var parent = new Node("parent") { Position = new Vector3(5f, 0f, 0f), EulerAngles = new Vector3(0f, 90f, 0f) };
        var node = new Node(parent, "node") { LocalPosition = new Vector3(0f, 0f, 2f) };
        // The parent's quarter turn about y swings the local z offset of 2 onto the x axis, so the
        // node stands 2 units along x from the parent's 5.
        var inParent = node.LocalToWorldMatrix;

        node.SetParent(null);
        Assert.Equal(Reference(node.LocalPosition, node.LocalRotation, node.LocalScale), node.LocalToWorldMatrix);
        // Leaving the parent rewrites the local values to keep the world place, which costs
        // rounding, hence a tolerance instead of equal bits.
        Assert.True(Vector3.Distance(inParent.Translation, node.Position) < 1e-4f);

        node.SetParent(parent);
        Assert.True(Vector3.Distance(inParent.Translation, node.LocalToWorldMatrix.Translation) < 1e-4f);
    }
}
