using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;
using Arena.Engine.UI;
using Arena.Engine.UI.Armature;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Small UI services for scripts: conversions against the root view, full-screen panels by
/// name, placing and animating 3D objects shown inside views, the first visible list item, and
/// display switches. Holds the UI texture cache the image loader uses. Main-thread only.
/// </summary>
[LuaExport]
public sealed class UIManager : Singleton<UIManager>
{
    public const string StageCameraPath = "GameLoader/Stage Camera";

#pragma warning disable IDE1006, CA1707 // names as the scripts use them
    /// <summary>UI textures by address; the image loader caches atlas images here, scripts may use it too.</summary>
    public Dictionary<string, UITexture> _textureDict = new(StringComparer.Ordinal);
#pragma warning restore IDE1006, CA1707

    /// <summary>The panels made by <see cref="CreateUIToPanel"/>, by name.</summary>
    public Dictionary<string, UIPanel> panelDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The texture cache (the same map as <see cref="_textureDict"/>).</summary>
    public Dictionary<string, UITexture> textureDict => _textureDict;

    private Node? _uiStageCamera;

    /// <summary>Models made by <see cref="CreateModelToUIObject"/> and the bundle each holds.</summary>
    private readonly Dictionary<Node, string> _modelBundles = new();

    /// <summary>The UI camera node "GameLoader/Stage Camera", found on first use (nothing when absent).</summary>
    public Node? uiStageCamera
    {
        get
        {
            if (_uiStageCamera is { IsAlive: true }) return _uiStageCamera;
            _uiStageCamera = World.Current?.FindNode(StageCameraPath) ?? UIRoot.inst.StageCamera;
            return _uiStageCamera is { IsAlive: true } ? _uiStageCamera : null;
        }
    }

    private static UIRoot Root => UIRoot.inst;

    public Vector2 GlobalToLocal(float x, float y) => Root.GlobalToLocal(new Vector2(x, y));

    public Vector2 LocalToGlobal(float x, float y) => Root.LocalToGlobal(new Vector2(x, y));

    public Vector2 LocalToRoot(float x, float y) => Root.LocalToRoot(new Vector2(x, y), Root);

    public Vector2 RootToLocal(float x, float y) => Root.RootToLocal(new Vector2(x, y), Root);

    /// <summary>A world point as seen by the main camera, in the root view's space; (0, 0) without a camera.</summary>
    public Vector2 WorldToGRootLocal(float x, float y, float z)
    {
        var world = World.RequireCurrent();
        if (Camera.FindMain(world) is not { } camera) return Vector2.Zero;
        var screen = WorldToScreen(camera, new Vector3(x, y, z), world.App.ScreenWidth, world.App.ScreenHeight);
        // Screen points have their origin at the bottom, the UI at the top.
        return Root.GlobalToLocal(new Vector2(screen.X, world.App.ScreenHeight - screen.Y));
    }

    // The perspective projection the renderer draws with: vertical field of view, the node looking along +Z.
    private static Vector2 WorldToScreen(Camera camera, Vector3 point, int width, int height)
    {
        var eye = camera.Node;
        var d = point - eye.Position;
        var depth = Vector3.Dot(d, eye.Forward);
        if (Math.Abs(depth) < 1e-6f) depth = 1e-6f;
        var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = width / (float)Math.Max(1, height);
        var nx = Vector3.Dot(d, eye.Right) / (depth * halfHeight * aspect);
        var ny = Vector3.Dot(d, eye.Up) / (depth * halfHeight);
        return new Vector2((nx + 1) / 2 * width, (ny + 1) / 2 * height);
    }

    public int ScreenWidth() => World.RequireCurrent().App.ScreenWidth;

    public int ScreenHeight() => World.RequireCurrent().App.ScreenHeight;

    public void SetFUI3DObjectRotation(Node gameObject, float x, float y, float z)
    {
        if (gameObject is { IsAlive: true }) gameObject.LocalEulerAngles = new Vector3(x, y, z);
    }

    public void SetFUI3DObjectPosition(Node gameObject, float x, float y, float z)
    {
        if (gameObject is { IsAlive: true }) gameObject.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>Multiplies the node's local scale component-wise.</summary>
    public void SetFUI3DObjectScale(Node gameObject, float x, float y, float z)
    {
        if (gameObject is { IsAlive: true }) gameObject.LocalScale *= new Vector3(x, y, z);
    }

    /// <summary>Tweens the node's local z to <paramref name="rot"/> over <paramref name="tweenSpeed"/> seconds, in-out-cubic.</summary>
    public void TweenToPosition(Node gameObject, float rot, float tweenSpeed)
    {
        if (gameObject is not { IsAlive: true }) return;
        Tweens.LocalMoveZ(gameObject, rot, tweenSpeed).SetEase(Ease.InOutCubic);
    }

    /// <summary>
    /// Shows the panel <paramref name="panelName"/> (package and component of that name) fitted
    /// to the screen: the known one again, or a new one on a node of that name on the UI layer.
    /// Answers its view, nothing when the package has no such component.
    /// </summary>
    public UIObject? CreateUIToPanel(string panelName)
    {
        if (string.IsNullOrEmpty(panelName)) return null;
        if (panelDict.TryGetValue(panelName, out var known) && known.IsAlive && known.Node.IsAlive)
        {
            known.Node.SetActive(true);
            return UIObject.Wrap(known.ui ?? known.CreateUI());
        }
        var node = new Node(panelName) { Layer = Layers.UI };
        var panel = node.AddComponent<UIPanel>();
        panel.PackageName = panelName;
        panel.ComponentName = panelName;
        panel.FitScreen = UIFitScreen.FitSize;
        var view = panel.CreateUI();
        panelDict[panelName] = panel;
        return UIObject.Wrap(view);
    }

    /// <summary>For a known panel: destroys it and forgets it (<paramref name="isRelease"/>), or hides it.</summary>
    public void HidePanel(string panelName, bool isRelease)
    {
        if (panelName is null || !panelDict.TryGetValue(panelName, out var panel)) return;
        if (!panel.IsAlive || !panel.Node.IsAlive)
        {
            panelDict.Remove(panelName);
            return;
        }
        if (isRelease)
        {
            panel.Node.Destroy();
            panelDict.Remove(panelName);
        }
        else
        {
            panel.Node.SetActive(false);
        }
    }

    /// <summary>Plays a state of the node's animation controller, from <paramref name="restartTime"/> unless it is -1.</summary>
    public void PlayUI3DObjectAnim(Node gObj, string animName, float restartTime)
    {
        if (gObj is not { IsAlive: true } || animName is null || gObj.GetComponent<Animator>() is not { } animator) return;
        if (restartTime != -1) animator.Play(animName, 0, restartTime);
        else animator.Play(animName);
    }

    /// <summary>
    /// The index of the first visible item of a list: its horizontal scroll position over the item
    /// pitch (first item's width plus the gap of a single-row or single-column layout), rounded
    /// half away from zero; -1 for an empty list or a view that is not a list.
    /// </summary>
    public int GetFirstChildInGList(UIObject list)
    {
        if (list?.Element is not UIList l || l.NumChildren == 0) return -1;
        var gap = l.Layout switch
        {
            UIListLayout.SingleRow => l.ColumnGap,
            UIListLayout.SingleColumn => l.LineGap,
            _ => 0f,
        };
        var pitch = l.GetChildAt(0).Width + gap;
        if (pitch <= 0) return 0;
        return (int)Math.Round(l.ScrollX / pitch, MidpointRounding.AwayFromZero);
    }

    /// <summary>
    /// Puts a new model of <paramref name="gameModel"/> under the holder registered as
    /// <paramref name="node"/> in <paramref name="gameObject"/>'s reference table, at local
    /// (<paramref name="x"/>, 0, 0) with no rotation. The model's bundle is held until
    /// <see cref="RemoveModelFromUIObject"/> takes the model away.
    /// </summary>
    public void CreateModelToUIObject(Node gameObject, string gameModel, string node, float x)
    {
        gameModel ??= string.Empty;
        var bundle = AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(gameModel));
        var inner = StringHelper.StringToSplit(gameModel);
        var ab = ABResources.GetInstance();
        ab.LoadBundle(bundle, false);
        var template = inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(StringHelper.GetSplitAB(gameModel), inner);
        if (template is null)
        {
            Debug.LogError("FightMember.CreateModel: game_model:" + gameModel + " 为空");
            ab.UnloadBundle(bundle, false);
            return;
        }
        var model = template.Instantiate(World.RequireCurrent().Scenes.ActiveScene, null);
        model.Position = Vector3.Zero;
        model.Rotation = Quaternion.Identity;
        _modelBundles[model] = bundle;
        if (gameObject is { IsAlive: true } && gameObject.GetComponent<ReferenceCollector>() is { } table)
        {
            if (table.GetObject(node ?? string.Empty) is Node holder && holder.IsAlive) model.SetParent(holder);
            else Debug.LogWarning("FightMember.GetMemberChild " + node + " 为空");
        }
        model.LocalPosition = new Vector3(x, 0, 0);
        model.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Destroys everything under the holder registered as <paramref name="node"/> whose name is
    /// not <paramref name="node"/> (so the holder itself stays), releasing the bundles of the models made here.
    /// </summary>
    public void RemoveModelFromUIObject(Node gameObject, string node)
    {
        if (gameObject is not { IsAlive: true } || gameObject.GetComponent<ReferenceCollector>() is not { } table) return;
        if (table.GetObject(node ?? string.Empty) is not Node holder || !holder.IsAlive)
        {
            Debug.LogWarning("FightMember.GetMemberChild " + node + " 为空");
            return;
        }
        RemoveNamedOtherThan(holder, node!);
    }

    private void RemoveNamedOtherThan(Node n, string keep)
    {
        if (n.Name != keep)
        {
            ReleaseModels(n);
            n.Destroy();
            return;
        }
        for (var i = n.ChildCount - 1; i >= 0; i--) RemoveNamedOtherThan(n.GetChild(i), keep);
    }

    private void ReleaseModels(Node n)
    {
        if (_modelBundles.Remove(n, out var bundle)) ABResources.GetInstance().UnloadBundle(bundle, false);
        for (var i = 0; i < n.ChildCount; i++) ReleaseModels(n.GetChild(i));
    }

    public void ShowFps() => FindFps()?.ShowFps();

    public void HideFps() => FindFps()?.HideFps();

    public float getFps() => FindFps()?.getFps() ?? 0f;

    private static DebugGUI? FindFps() => World.Current?.FindNode("GameLoader")?.GetComponent<DebugGUI>();

    /// <summary>Several touches at once, for the input and the root view (both follow only the first when off).</summary>
    public void SetMultiTouch(bool state)
    {
        Root.MultiTouchEnabled = state;
        World.RequireCurrent().Input.MultiTouchEnabled = state;
    }

    /// <summary>Shows or hides the UI with the UI camera node.</summary>
    public void SetUiCameraShow(bool isShow) => uiStageCamera?.SetActive(isShow);

    /// <summary>Runs the UI camera's screenshot step for one frame over the given area; nothing is captured or stored.</summary>
    public void CameraScreenShot(int x, int y, int width, int height)
    {
        if (uiStageCamera is not { } camera) return;
        var shot = camera.GetComponent<UIScreenShot>() ?? camera.AddComponent<UIScreenShot>();
        shot.RunOnce(x, y, width, height);
    }

    /// <summary>
    /// Plays <paramref name="animName"/> <paramref name="playTimes"/> times (0 loops, below 0 the
    /// animation's own count) at <paramref name="timeScale"/> on the armature shown by the 3D view
    /// of layout <paramref name="layoutName"/>; nothing when there is none.
    /// </summary>
    public void DragonPlay(string layoutName, string animName, float timeScale, int playTimes)
    {
        if (FindArmature(layoutName) is not { } armature) return;
        armature.TimeScale = timeScale;
        armature.Play(animName, playTimes);
    }

    /// <summary>As <see cref="DragonPlay"/>, starting at <paramref name="progress"/> (0 to 1) of the animation.</summary>
    public void DragonPlayToProgress(string layoutName, string animName, float timeScale, int playTimes, float progress)
    {
        if (FindArmature(layoutName) is not { } armature) return;
        armature.TimeScale = timeScale;
        armature.PlayToProgress(animName, progress, playTimes);
    }

    /// <summary>Stops <paramref name="animName"/> on the layout's armature, where it is.</summary>
    public void DragonStop(string layoutName, string animName) => FindArmature(layoutName)?.Stop(animName);

    /// <summary>The armature on the first child of the layout's 3D holder node "Stage/GRoot/LAYOUT/GLoader3D/GoWrapper".</summary>
    private static ArmatureDisplay? FindArmature(string layoutName)
    {
        if (string.IsNullOrEmpty(layoutName)) return null;
        var wrapper = World.Current?.FindNode(UIRoot.StageNodeName + "/" + UIRoot.RootNodeName + "/" + layoutName + "/" + UILoader3D.HolderName + "/" + UILoader3D.WrapperName);
        if (wrapper is null || wrapper.ChildCount == 0) return null;
        return wrapper.GetChild(0).GetComponent<ArmatureDisplay>();
    }

    public override void Dispose()
    {
        foreach (var texture in _textureDict.Values) texture.Dispose();
        _textureDict.Clear();
        panelDict.Clear();
        _modelBundles.Clear();
        _uiStageCamera = null;
    }
}
