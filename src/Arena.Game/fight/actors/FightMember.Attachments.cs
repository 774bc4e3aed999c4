using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Content;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const string RootKey = "root";
    private const string MiracleKey = "Miracle";
    private const int MiracleSlots = 4;
    private const int InterleavePrefix = 17;
    private const int InterleaveAbove = 3;

    private static readonly string[] MiracleSlotKeys = ["Miracle_1", "Miracle_2", "Miracle_3", "Miracle_4"];

    private bool _warnedNoMiracle;
    private bool _warnedNoAround;

    /// <summary>
    /// Attaches <paramref name="child"/> under the point <paramref name="key"/>: "root" is the
    /// model root (not recorded); "Miracle" takes the first empty of four floating slots (a fifth
    /// shares the last chosen one); any other key is a node made by <see cref="CreateNode"/> or a
    /// member child, else the child becomes a scene root. Recorded in <see cref="childDict"/> by name.
    /// </summary>
    public void AddChild(Node? child, string key, bool toZeroPos)
    {
        if (child is not { IsAlive: true }) return;
        key ??= string.Empty;
        if (key == RootKey)
        {
            if (Live is { } root) child.SetParent(root, worldPositionStays: true);
            ZeroPose(child, toZeroPos);
            return;
        }
        if (key == MiracleKey) key = ChooseMiracleSlot();

        Node? parent = null;
        if (nodeDict.TryGetValue(key, out var made) && made.IsAlive) parent = made;
        else if (Live is not null) parent = MemberChildQuiet(key);
        child.SetParent(parent, worldPositionStays: true);
        childDict.Remove(child.Name);
        childDict[child.Name] = child;
        ZeroPose(child, toZeroPos);
    }

    private string ChooseMiracleSlot()
    {
        var anySlot = false;
        for (var n = 1; n <= MiracleSlots; n++)
        {
            if (MemberChildQuiet(MiracleSlotKeys[n - 1]) is not { } slot) continue;
            anySlot = true;
            if (slot.ChildCount != 0) continue;
            miracleHandingNodeIndex = n;
            return MiracleSlotKeys[n - 1];
        }
        if (!anySlot) WarnOnce(ref _warnedNoMiracle, "FightMember " + id + ": the model has no \"Miracle_1\"..\"Miracle_4\" slots; floating objects stay where they are");
        return MiracleKey + "_" + miracleHandingNodeIndex.ToString(CultureInfo.InvariantCulture);
    }

    private static void ZeroPose(Node child, bool toZeroPos)
    {
        if (!toZeroPos) return;
        child.LocalPosition = Vector3.Zero;
        child.LocalEulerAngles = Vector3.Zero;
        child.LocalScale = Vector3.One;
    }

    /// <summary>Detaches a child recorded under its name (it becomes a scene root) and forgets it.</summary>
    public void RemoveChild(Node? child)
    {
        if (child is null || !childDict.TryGetValue(child.Name, out var recorded)) return;
        childDict.Remove(child.Name);
        if (recorded.IsAlive) recorded.SetParent(null, worldPositionStays: true);
    }

    /// <summary>Makes the model of <paramref name="game_model"/> once, then shows it and attaches it at <paramref name="node"/> on every call.</summary>
    public void CreateModel(string game_model, string node)
    {
        game_model ??= string.Empty;
        if (!modelDict.TryGetValue(game_model, out var model) || !model.IsAlive)
        {
            var template = LoadHeldTemplate(game_model);
            if (template is null)
            {
                Debug.LogError("FightMember.CreateModel: game_model:" + game_model + " 为空");
                return;
            }
            model = Node.Instantiate(template);
            modelDict[game_model] = model;
        }
        model.SetActive(true);
        AddChild(model, node, true);
    }

    public void SetModelActive(string game_model, bool active, bool release)
    {
        if (game_model is null || !modelDict.TryGetValue(game_model, out var model))
        {
            Debug.Log("Erro:字典不存在" + game_model);
            return;
        }
        if (model.IsAlive) model.SetActive(active);
        if (!release) return;
        if (model.IsAlive) model.Destroy();
        modelDict.Remove(game_model);
    }

    /// <summary>Makes an empty node once (kept in <see cref="nodeDict"/>, usable as an attachment point), attaches and shows it.</summary>
    public void CreateNode(string game_node, string parent_node)
    {
        game_node ??= string.Empty;
        if (!nodeDict.TryGetValue(game_node, out var made) || !made.IsAlive)
        {
            made = new Node(game_node);
            nodeDict[game_node] = made;
        }
        AddChild(made, parent_node, true);
        made.SetActive(true);
    }

    /// <summary>Shows or hides member child <paramref name="game_node"/>; <paramref name="release"/> is not used.</summary>
#pragma warning disable IDE0060 // script-facing signature: release is not used for member children
    public void SetNodeActive(string game_node, bool active, bool release)
#pragma warning restore IDE0060
    {
        if (MemberChildQuiet(game_node) is not { } child)
        {
            Debug.Log("Erro:字典不存在" + game_node);
            return;
        }
        child.SetActive(active);
    }

    /// <summary>A new light from <paramref name="model"/>, attached at "Light".</summary>
    public Node? CreatLight(string model)
    {
        model ??= string.Empty;
        var template = LoadHeldTemplate(model);
        if (template is null)
        {
            Debug.LogError("FightMember.Initialize: game_model:" + model + " 为空");
            return null;
        }
        var light = Node.Instantiate(template);
        light.Position = Vector3.Zero;
        light.Rotation = Quaternion.Identity;
        lightObj = light;
        AddChild(light, "Light", true);
        return light;
    }

    /// <summary>
    /// Spreads the children of member child <paramref name="AroundName"/> evenly about the
    /// vertical axis; with more than three, kinds (the first 17 characters of the name) alternate.
    /// </summary>
    public void UpdateAroundChild(string AroundName)
    {
        if (MemberChildQuiet(AroundName) is not { } ring)
        {
            WarnOnce(ref _warnedNoAround, "FightMember " + id + ": no member child \"" + AroundName + "\" to spread children around");
            return;
        }
        var n = ring.ChildCount;
        if (n == 0) return;
        if (n > InterleaveAbove)
        {
            for (var i = 0; i < n - 1; i++)
            {
                var kind = Prefix(ring.GetChild(i).Name);
                for (var j = n - 1; j >= i + 1; j--)
                {
                    if (Prefix(ring.GetChild(j).Name).Equals(kind, StringComparison.Ordinal)) continue;
                    ring.GetChild(j).SetSiblingIndex(i + 1);
                    break;
                }
            }
        }
        var step = 360 / n;
        for (var k = 0; k < n; k++) ring.GetChild(k).LocalEulerAngles = new Vector3(0, step * k, 0);
    }

    private static ReadOnlySpan<char> Prefix(string name) => name.Length > InterleavePrefix ? name.AsSpan(0, InterleavePrefix) : name.AsSpan();

    public bool CheckIsHaveEffect(string nodeName, string effectName)
    {
        if (MemberChildQuiet(nodeName) is not { } node) return false;
        for (var i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).Name.Contains(effectName ?? string.Empty, StringComparison.Ordinal)) return true;
        return false;
    }

    public Vector3 GetChildPosition(string childName) => MemberChildQuiet(childName)?.Position ?? Vector3.Zero;

    /// <summary>
    /// The template of an attachment model. Its bundle is held once per member and bundle, and
    /// given back with the member's own hold in <see cref="Dispose"/>.
    /// </summary>
    private NodeTemplate? LoadHeldTemplate(string game_model)
    {
        var bundle = StringHelper.GetSplitAB(game_model);
        var file = AssetBundleHelper.StringToAB(bundle);
        if (!_attachmentBundles.Contains(file))
        {
            ABResources.GetInstance().LoadBundle(file, false);
            _attachmentBundles.Add(file);
        }
        var inner = StringHelper.StringToSplit(game_model);
        return inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
    }

    private readonly List<string> _attachmentBundles = new();

    private void ReleaseAttachmentBundles()
    {
        if (_attachmentBundles.Count == 0) return;
        var ab = ABResources.GetInstance();
        foreach (var file in _attachmentBundles) ab.UnloadBundle(file, false);
        _attachmentBundles.Clear();
    }
}
