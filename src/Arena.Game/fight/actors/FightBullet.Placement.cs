using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightBullet
{
    public Node? GetBullet()
    {
        ShareNode();
        return Live;
    }

    public Node? GetBulletParentNode()
    {
        ShareNode();
        return Live?.Parent;
    }

    public string? toString() => Live?.Name;

    public void SetName(string name)
    {
        ShareNode();
        if (Live is { } node) node.Name = name ?? string.Empty;
    }

    /// <summary>The node's position; zero when it is gone.</summary>
    public Vector3 GetPosition() => Live?.Position ?? Vector3.Zero;

    /// <summary>Moves the node and makes that point the new start point, with the curve progress back at 0.</summary>
    public void SetPosition(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    public void SetPosition(Vector3 postion)
    {
        if (Live is { } node) node.Position = postion;
        StartPoint = postion;
        ctime = 0f;
    }

    public Vector3 GetEuler() => Live?.EulerAngles ?? Vector3.Zero;

    public void SetEuler(float x, float y, float z)
    {
        if (Live is { } node) node.EulerAngles = new Vector3(x, y, z);
    }

    public void AddEuler(float x, float y, float z)
    {
        if (Live is { } node) node.LocalEulerAngles += new Vector3(x, y, z);
    }

    public void SetScale(float scale)
    {
        ShareNode();
        if (Live is { } node) node.LocalScale = new Vector3(scale);
    }

    public Vector3 GetScale() => Live?.LocalScale ?? Vector3.Zero;

    /// <summary>The hit volume or effect holder of that name, else the root.</summary>
    public Node? GetChild(string childname)
    {
        ShareNode();
        if (Live is not { } node)
        {
            Debug.LogError("FightBullet.GetChild: bullet 节点为空, child: " + childname);
            return null;
        }
        return childList.TryGetValue(childname ?? string.Empty, out var child) && child.IsAlive ? child : node;
    }

    /// <summary>
    /// The node at a "."-separated path: the first segment searched depth-first from the root (the
    /// root when not found), each further one among the current node's children (a missing one
    /// leaves the current node in place).
    /// </summary>
    public Node? GetMemberChild(string node)
    {
        ShareNode();
        if (Live is not { } root) return null;
        var segments = (node ?? string.Empty).Split('.');
        var current = Search(root, segments[0]) ?? root;
        for (var i = 1; i < segments.Length; i++)
        {
            Node? next = null;
            foreach (var child in current.Children)
            {
                if (child.Name != segments[i]) continue;
                next = child;
                break;
            }
            if (next is not null) current = next;
        }
        return current;
    }

    /// <summary>Depth-first by name, the root itself first.</summary>
    internal static Node? Search(Node root, string name) => root.Name == name ? root : root.FindDeep(name);

    internal Node? Search(string name) => Live is { } root ? Search(root, name) : null;

    public void SetSceneFullName(string name) => CurrentMapID = name ?? string.Empty;

    public void SetMemberId(int id) => MemberId = id;

    public void SetEnemyId(int id) => enemyId = id;

    public void SetCanTrace(bool flag) => canTrace = flag;

    public void SetBulletFixedAngle(bool isFixed, float x, float y, float z)
    {
        isFixedAngle = isFixed;
        fixedAngle = new Vector3(x, y, z);
    }

    /// <summary>Every hit volume spins by (x, y, z) degrees about its local axes once per frame.</summary>
    public void SetRotate(bool isrotate, float x, float y, float z)
    {
        ShareNode();
        isRotate = isrotate;
        rotate = new Vector3(x, y, z);
    }

    /// <summary>The whole frame step waits <paramref name="delay"/> seconds.</summary>
    public void SetDelayTime(float delay) => delayTimer = delay;

    public void SetBulletSpeed(int speed) => this.speed = speed;

    public void SetBulletIsMove(bool moveState) => isMove = moveState;

    public void SetBulletVerticalHeight(float height) => verticalHeight = height;

    public void SetIsStopCurve(bool flag) => isStopCurve = flag;

    public void TransverseMove(int transverseSpeed) => this.transverseSpeed = transverseSpeed;

    public void TrunBack() => direction = -direction;

    /// <summary>Above 0, the modes log what they start.</summary>
    public void setTestState(int testState) => _testState = testState;

    public void LookAtTarget(float target_x, float target_y, float target_z) => Live?.LookAt(new Vector3(target_x, target_y, target_z));

    private void Trace(string line)
    {
        if (_testState > 0) Debug.Log("FightBullet(" + id + "): " + line);
    }
}
