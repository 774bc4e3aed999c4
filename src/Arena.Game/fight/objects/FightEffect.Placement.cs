/*
 * Moves, turns, scales and reparents the effect's instance node. Each method gets the live node
 * from Require under its own name, so without one (before Initialize places it, or after Remove) a
 * setter changes nothing, a query returns a fallback, and an error is logged.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightEffect
{
    /// <summary>Parents the instance, keeping its world placement.</summary>
    public void SetParent(Node parent)
    {
        if (Require(nameof(SetParent)) is { } node) node.SetParent(parent, worldPositionStays: true);
    }

    public void SetPosition(float x, float y, float z)
    {
        if (Require(nameof(SetPosition)) is { } node) node.Position = new Vector3(x, y, z);
    }

    /// <summary>
    /// Relative to the parent; set it after SetParent, which recomputes the local values to keep
    /// the world placement.
    /// </summary>
    public void SetLocalPosition(float x, float y, float z)
    {
        if (Require(nameof(SetLocalPosition)) is { } node) node.LocalPosition = new Vector3(x, y, z);
    }

    public void SetEuler(float x, float y, float z)
    {
        if (Require(nameof(SetEuler)) is { } node) node.EulerAngles = new Vector3(x, y, z);
    }

    public void SetLocalEuler(float x, float y, float z)
    {
        if (Require(nameof(SetLocalEuler)) is { } node) node.LocalEulerAngles = new Vector3(x, y, z);
    }

    /// <summary>Local scale; a component given as 0 keeps its current value.</summary>
    public void NewSetScale(float x, float y, float z)
    {
        if (Require(nameof(NewSetScale)) is not { } node) return;
        var s = node.LocalScale;
        // On a scale of (1, 1, 1), the input (2, 0, 3) gives (2, 1, 3), so no axis can be set to
        // zero here.
        node.LocalScale = new Vector3(x == 0f ? s.X : x, y == 0f ? s.Y : y, z == 0f ? s.Z : z);
    }

    /// <summary>
    /// Uniform on the three axes; unlike in NewSetScale, 0 is applied.
    /// </summary>
    public void SetScale(float scale)
    {
        if (Require(nameof(SetScale)) is { } node) node.LocalScale = new Vector3(scale);
    }

    /// <summary>
    /// Zero without an instance, which a caller cannot tell from an effect standing at the origin.
    /// </summary>
    public Vector3 GetPosition() => Require(nameof(GetPosition))?.Position ?? Vector3.Zero;

    /// <summary>Whether the instance's node is active itself (its parents not considered).</summary>
    public bool IsAvtive() => Require(nameof(IsAvtive))?.ActiveSelf ?? false;
}
