using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Effects;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const float MultiLineReach = 500f;
    private const float ForwardModeDistance = 100f;
    private const string PenetratingTag = "Penetrating";

    public void SetAimPosition(float x, float y, float z) => aimPosition = new Vector3(x, y, z);

    /// <summary>
    /// The single aim line from member child <paramref name="startNode"/>: to the aim point for
    /// type "target", otherwise along the node's forward axis to the first thing hit (a miss or
    /// a "Penetrating" hit keeps the line as it was).
    /// </summary>
#pragma warning disable IDE0060 // script-facing signature: the distance is not used
    public void CreateAimLine(string aim_model, string startNode, float distance, float width, string type)
#pragma warning restore IDE0060
    {
        Node? made = null;
        if (lineRenderer is not { IsAlive: true })
        {
            lineRenderer = null;
            made = MakeLineNode(aim_model, null);
            lineRenderer = made?.GetComponentInChildren<LineRenderer>(includeInactive: true);
        }
        if (lineRenderer is not { } line) return;
        var start = MemberChildQuiet(startNode);
        var s = start?.Position ?? GetPosition();
        if (made is not null) AddChild(made, startNode, true);
        if (type == "target")
        {
            Draw(line, s, aimPosition, width);
            return;
        }
        var forward = start?.Forward ?? Live?.Forward ?? Vector3.UnitZ;
        _ray = new Ray(s, forward);
        if (!Physics.Raycast(s, forward, out _hit)) return;
        if (_hit.Node.CompareTag(PenetratingTag)) return;
        Draw(line, s, _hit.Point, width);
    }

    /// <summary>
    /// A fan (<paramref name="everyAngle"/> not 0: every line from the start, turned step by step)
    /// or a chain (each line from where the last one hit) of up to <paramref name="lineCount"/>
    /// lines, cut by walls; <paramref name="distance"/> 100 aims along the start node's forward axis.
    /// </summary>
#pragma warning disable IDE0060 // script-facing signature: the type is not used
    public void CreateMultipleAimLine(string aim_model, string startNode, float distance, float width, string type, int lineCount, int isTruncation,
        float targetPosX, float targetPosY, float targetPosZ, float memberDistance, float startAngle, float everyAngle)
#pragma warning restore IDE0060
    {
        var (s, f) = BeginLines(startNode);
        if (lineCount <= 0) return;
        var targets = lineTargetList!;
        var target = new Vector3(targetPosX, targetPosY, targetPosZ);
        var reach = distance - memberDistance;
        var angle = startAngle;
        var forwardMode = distance == ForwardModeDistance;
        var mask = noWall | noNonpenetrating;
        var from = s;
        for (var i = 0; i < lineCount; i++)
        {
            // The aim point always turns about the direction from the first start.
            var p = forwardMode ? f : APP.FightManager.GetDirectionPosition(s, target, reach, angle);
            if (LineAt(i, aim_model, startNode) is not { } line) return;
            var dir = forwardMode ? f : p - from;
            var hitSomething = dir.LengthSquared() > 1e-12f
                && Physics.Raycast(from, Vector3.Normalize(dir), out _hit, MultiLineReach, mask);
            if (hitSomething)
            {
                var e = _hit.Point;
                if (!forwardMode && Vector3.DistanceSquared(from, e) > Vector3.DistanceSquared(from, p)) e = p;
                if (i == lineCount - 1) e = isTruncation == 1 ? from + (e - from) / 2f : e - (e - from) / 10f;
                Draw(line, from, e, width);
                if (everyAngle != 0f) angle += everyAngle;
                else from = e;
            }
            else
            {
                Draw(line, from, p, width);
                from = s;
            }
            targets.Add(p);
        }
    }

    /// <summary>One straight line of <paramref name="distance"/> along the start node's forward axis.</summary>
#pragma warning disable IDE0060 // script-facing signature: the type is not used
    public void CreateLengAimLine(string aim_model, string startNode, float distance, float width, string type)
#pragma warning restore IDE0060
    {
        var (s, f) = BeginLines(startNode);
        var lines = lineRendererList!;
        PruneDeadLines();
        if (lines.Count == 0)
        {
            var made = MakeLineNode(aim_model, "aimLine_1");
            if (made?.GetComponentInChildren<LineRenderer>(includeInactive: true) is { } created)
            {
                lines.Add(created);
                AddChild(made, startNode, true);
            }
        }
        if (lines.Count == 0) return;
        var e = s + f * distance;
        Draw(lines[0], s, e, width);
        lineTargetList!.Add(e);
    }

    /// <summary>Colours the first <paramref name="lineCount"/> lines "white" or "red"; asking for more recolours the last one.</summary>
    public void ChangeLineEndColor(string color, int lineCount, string aim_model, string startNode)
    {
        lineRendererList ??= new List<LineRenderer>();
        PruneDeadLines();
        LineRenderer? line = null;
        for (var i = 0; i < lineCount; i++)
        {
            if (i < lineRendererList.Count) line = lineRendererList[i];
            else if (line is null) line = LineAt(i, aim_model, startNode);
            if (line is null) return;
            if (color == "white") line.StartColor = line.EndColor = Color.White;
            else if (color == "red") line.StartColor = line.EndColor = Color.Red;
        }
    }

    public void ClearAimLine()
    {
        if (lineRenderer is { IsAlive: true } line) line.Enabled = false;
    }

    public void ClearMultipleAimLine()
    {
        if (lineRendererList is null) return;
        foreach (var line in lineRendererList)
            if (line is { IsAlive: true }) line.Enabled = false;
    }

    /// <summary>The target point recorded for line <paramref name="targetTndex"/>; the root position for an index not recorded.</summary>
    public Vector3 GetLineTargetPos(int targetTndex)
    {
        if (lineTargetList is { } targets && targetTndex >= 0 && targetTndex < targets.Count) return targets[targetTndex];
        return GetPosition();
    }

    /// <summary>
    /// Readies the line lists for a new drawing: the start is member child
    /// <paramref name="startNode"/> with its forward axis, or the member's position with no axis.
    /// </summary>
    private (Vector3 Start, Vector3 Forward) BeginLines(string startNode)
    {
        lineRendererList ??= new List<LineRenderer>();
        lineTargetList ??= new List<Vector3>();
        lineTargetList.Clear();
        var startChild = MemberChildQuiet(startNode);
        return (startChild?.Position ?? GetPosition(), startChild?.Forward ?? Vector3.Zero);
    }

    /// <summary>Line <paramref name="i"/> of the list, made (and attached at the start node) when the list has none there.</summary>
    private LineRenderer? LineAt(int i, string aim_model, string startNode)
    {
        var lines = lineRendererList!;
        PruneDeadLines();
        if (i < lines.Count) return lines[i];
        var made = MakeLineNode(aim_model, "aimLine_" + i.ToString(CultureInfo.InvariantCulture));
        if (made?.GetComponentInChildren<LineRenderer>(includeInactive: true) is not { } line) return null;
        lines.Add(line);
        AddChild(made, startNode, true);
        return line;
    }

    // Lines die with an old model node; dead entries are dropped so new lines are made.
    private void PruneDeadLines()
    {
        var lines = lineRendererList!;
        for (var i = lines.Count - 1; i >= 0; i--)
            if (lines[i] is not { IsAlive: true }) lines.RemoveAt(i);
    }

    private Node? MakeLineNode(string aim_model, string? name)
    {
        var template = LoadHeldTemplate(aim_model ?? string.Empty);
        if (template is null)
        {
            Debug.LogError("FightMember.CreateModel: game_model:" + aim_model + " 为空");
            return null;
        }
        var node = Node.Instantiate(template);
        if (name is not null) node.Name = name;
        return node;
    }

    private static void Draw(LineRenderer line, Vector3 start, Vector3 end, float width)
    {
        line.UseWorldSpace = true;
        line.PositionCount = 3;
        line.SetPosition(0, start);
        line.SetPosition(1, (start + end) * 0.5f);
        line.SetPosition(2, end);
        line.StartWidth = width;
        line.EndWidth = width;
        line.Enabled = true;
    }
}
