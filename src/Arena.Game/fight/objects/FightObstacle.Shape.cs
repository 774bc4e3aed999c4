using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightObstacle
{
    private const string MissingLayer = "Layer中不存在,请手动添加LayerName";

    public void SetPosition(float x, float y, float z)
    {
        if (obstacle is { IsAlive: true } node) node.Position = new Vector3(x, y, z);
    }

    /// <summary>World Euler angles in degrees.</summary>
    public void SetEulerAngles(float x, float y, float z)
    {
        if (obstacle is { IsAlive: true } node) node.EulerAngles = new Vector3(x, y, z);
    }

    public void SetLocalEuler(float x, float y, float z)
    {
        if (obstacle is { IsAlive: true } node) node.LocalEulerAngles = new Vector3(x, y, z);
    }

    /// <summary>The node's local scale.</summary>
    public void SetScale(float x, float y, float z)
    {
        if (obstacle is { IsAlive: true } node) node.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>The node's world position; zero when the node is gone.</summary>
    public Vector3 GetPosition() => obstacle is { IsAlive: true } node ? node.Position : Vector3.Zero;

    /// <summary>Makes the box collider a trigger volume or a solid collider.</summary>
    public void SetTrigger(bool isTrigger)
    {
        if (collider is { IsAlive: true } box) box.IsTrigger = isTrigger;
    }

    /// <summary>Tags the root and its direct children (not deeper).</summary>
    public void ChangeTag(string tagName)
    {
        if (obstacle is not { IsAlive: true } node) return;
        node.Tag = tagName;
        foreach (var child in node.Children) child.Tag = tagName;
    }

    /// <summary>Puts the root and its direct children on a named layer; an unknown name is logged and changes nothing.</summary>
    public void ChangeLayer(string targetLayer)
    {
        if (obstacle is not { IsAlive: true } node) return;
        var layer = Layers.NameToLayer(targetLayer);
        if (layer < 0)
        {
            Debug.LogError(MissingLayer);
            return;
        }
        node.Layer = layer;
        foreach (var child in node.Children) child.Layer = layer;
    }

    /// <summary>
    /// The four bottom corners of the box: front-right, front-left, back-right, back-left. The box
    /// centre is added to the root position without rotation and the root's axes are used even
    /// when the box sits on a child, so callers get the footprint the map data was made with.
    /// Four zero vectors without a collider.
    /// </summary>
    public Vector3[] GetColliderRect()
    {
        var corners = new Vector3[4];
        if (collider is not { IsAlive: true } box || obstacle is not { IsAlive: true } root) return corners;
        var c = root.Position + box.Center;
        var s = box.Size;
        var f = root.Forward * (s.Z / 2f);
        var r = root.Right * (s.X / 2f);
        var u = root.Up * (s.Y / 2f);
        corners[0] = c + f + r - u;
        corners[1] = c + f - r - u;
        corners[2] = c - f + r - u;
        corners[3] = c - f - r - u;
        return corners;
    }
}
