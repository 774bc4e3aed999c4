using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;
using Arena.Engine.UI;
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
    /// Not available yet: placing a model under a holder found through the node's reference table
    /// needs the asset bundle manager and the reference tables, which this build does not have.
    /// The call logs an error and changes nothing.
    /// </summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void CreateModelToUIObject(Node gameObject, string gameModel, string node, float x) =>
        Debug.LogError($"UIManager.CreateModelToUIObject({gameModel}, {node}) is not available: it needs the asset bundle manager and reference tables");

    /// <summary>Not available yet, as <see cref="CreateModelToUIObject"/>; logs an error and changes nothing.</summary>
    public void RemoveModelFromUIObject(Node gameObject, string node) =>
        Debug.LogError($"UIManager.RemoveModelFromUIObject({node}) is not available: it needs the reference tables");
#pragma warning restore IDE0060

    public void ShowFps() => FindFps()?.ShowFps();

    public void HideFps() => FindFps()?.HideFps();

    public float getFps() => FindFps()?.getFps() ?? 0f;

    private static DebugGUI? FindFps() => World.Current?.FindNode("GameLoader")?.GetComponent<DebugGUI>();

    /// <summary>Several touches at once (the root view follows only the first when off).</summary>
    public void SetMultiTouch(bool state) => Root.MultiTouchEnabled = state;

    /// <summary>Shows or hides the UI with the UI camera node.</summary>
    public void SetUiCameraShow(bool isShow) => uiStageCamera?.SetActive(isShow);

    /// <summary>Kept for scripts: the capture it once triggered stored nothing, so nothing is captured.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void CameraScreenShot(int x, int y, int width, int height) { }

    public void DragonPlay(string layoutName, string animName, float timeScale, int playTimes) => NoSkeletalRuntime();

    public void DragonPlayToProgress(string layoutName, string animName, float timeScale, int playTimes, float progress) => NoSkeletalRuntime();

    public void DragonStop(string layoutName, string animName) => NoSkeletalRuntime();
#pragma warning restore IDE0060

    private static void NoSkeletalRuntime() =>
        Debug.LogWarning("UIManager: 2D skeletal animations are not supported in this build; the call does nothing");

    public override void Dispose()
    {
        foreach (var texture in _textureDict.Values) texture.Dispose();
        _textureDict.Clear();
        panelDict.Clear();
        _uiStageCamera = null;
    }
}
