using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Assets;
using Arena.Engine.Content;
using Arena.Engine.Physics;
using Arena.Engine.Tweening;

namespace Arena.Game;

/// <summary>
/// Small operations on scene nodes the scripts handle directly (decorations, UI objects): create,
/// parent, place, scale, rotate, animate, destroy. A missing node does nothing. Main thread.
/// </summary>
public sealed partial class FightManager
{
    /// <summary>
    /// Loads the bundle of the path's first segment and places a new instance of the template the
    /// rest names at (x, y, z), turned by the Euler angles; none (logged) without the template.
    /// The bundle hold is not given back here: the node is the script's, and it needs its assets as long as it lives.
    /// </summary>
    public Node? CreateGameObject(string gameModel, float x, float y, float z, float rx, float ry, float rz)
    {
        gameModel ??= string.Empty;
        return InstantiateModel(gameModel, StringHelper.GetSplitAB(gameModel), StringHelper.StringToSplit(gameModel), x, y, z, rx, ry, rz);
    }

    /// <summary><see cref="CreateGameObject"/> for a map path: the bundle is its first two segments, the template its third.</summary>
    public Node? CreateSceneGameObject(string gameModel, float x, float y, float z, float rx, float ry, float rz)
    {
        gameModel ??= string.Empty;
        return InstantiateModel(gameModel, StringHelper.GetMapSplitAB(gameModel), StringHelper.GetMapSplitName(gameModel), x, y, z, rx, ry, rz);
    }

    /// <summary>Loads <paramref name="bundle"/>, finds the template at <paramref name="inner"/> and places an instance of it.</summary>
    private static Node? InstantiateModel(string gameModel, string bundle, List<string> inner, float x, float y, float z, float rx, float ry, float rz)
    {
        ABResources.GetInstance().LoadBundle(AssetBundleHelper.StringToAB(bundle), false);
        var template = inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
        if (template is null)
        {
            Debug.LogError("CreateGameObject.Initialize: game_model:" + gameModel + " 为空");
            return null;
        }
        Node node;
        try
        {
            node = Node.Instantiate(template);
        }
        catch (ContentLoadException e)
        {
            Debug.LogError("CreateGameObject.Initialize: game_model:" + gameModel + " cannot be built: " + e.Message);
            return null;
        }
        node.SetPositionAndRotation(new Vector3(x, y, z), MathUtil.FromEuler(rx, ry, rz));
        return node;
    }

    /// <summary>Destroys the node after <paramref name="delay"/> seconds (at once for 0 or less).</summary>
    public void DestoryGameObject(Node? go, float delay)
    {
        if (EngineObject.IsGone(go)) return;
        if (delay > 0f) go!.Destroy(delay);
        else go!.Destroy();
    }

    /// <summary>
    /// Makes <paramref name="child"/> a child of the node named <paramref name="parent"/>, keeping
    /// its world placement. A parent name that finds no node is logged and leaves the child where it is.
    /// </summary>
    public void SetParent(string parent, Node? child)
    {
        if (EngineObject.IsGone(child)) return;
        var target = string.IsNullOrEmpty(parent) ? null : World.Current?.FindNode(parent);
        if (target is null)
        {
            Debug.LogWarning("FightManager.SetParent: no node named '" + parent + "'");
            return;
        }
        child!.SetParent(target, worldPositionStays: true);
    }

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parent"/> (none: a scene root), keeping its world placement.</summary>
    public void SetParentByObj(Node? parent, Node? child)
    {
        if (EngineObject.IsGone(child)) return;
        child!.SetParent(EngineObject.IsGone(parent) ? null : parent, worldPositionStays: true);
    }

    public void SetGameObjectPosition(Node? go, float x, float y, float z)
    {
        if (!EngineObject.IsGone(go)) go!.Position = new Vector3(x, y, z);
    }

    public void SetGameObjectLocalPosition(Node? go, float x, float y, float z)
    {
        if (!EngineObject.IsGone(go)) go!.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public void SetGameObjectRotation(Node? go, float x, float y, float z)
    {
        if (!EngineObject.IsGone(go)) go!.LocalEulerAngles = new Vector3(x, y, z);
    }

    /// <summary>Uniform local scale.</summary>
    public void SetObjectScale(Node? obj, float scale)
    {
        if (!EngineObject.IsGone(obj)) obj!.LocalScale = new Vector3(scale);
    }

    /// <summary>Tweens the local scale to <paramref name="scaleSize"/> on every axis over <paramref name="scaleTime"/> seconds.</summary>
    public void SetGameObjectScale(Node? obj, float scaleSize, float scaleTime)
    {
        if (EngineObject.IsGone(obj)) return;
        Tweens.Scale(obj!, scaleSize, MathF.Max(scaleTime, 0f));
    }

    /// <summary>The node registered under <paramref name="nodeKey"/> in <paramref name="parent"/>'s reference collector; none for another kind of entry.</summary>
    public Node? GetCollectNode(Node? parent, string nodeKey)
    {
        if (EngineObject.IsGone(parent) || nodeKey is null) return null;
        return parent!.GetComponent<ReferenceCollector>()?.GetObject(nodeKey) as Node;
    }

    /// <summary>The size of the node's box collider for "BoxCollider"; (0, 0, 0) for any other text or without one.</summary>
    public Vector3 GetComponentSize(Node? obj, string getType)
    {
        if (getType != "BoxCollider" || EngineObject.IsGone(obj)) return Vector3.Zero;
        return obj!.GetComponent<BoxCollider>() is { } box ? box.Size : Vector3.Zero;
    }

    /// <summary>
    /// The first animation controller under <paramref name="obj"/> (itself included) plays
    /// <paramref name="clipName"/> on layer 0 from its start, at <paramref name="speedpercent"/> / 100.
    /// </summary>
    public void PlayAnimation(Node? obj, string clipName, float speedpercent)
    {
        if (EngineObject.IsGone(obj) || obj!.GetComponentInChildren<Animator>(includeInactive: true) is not { } animator) return;
        animator.Play(clipName ?? string.Empty, 0, 0f);
        animator.Speed = speedpercent / 100f;
    }

    /// <summary>
    /// One frame of a move toward the target: the node looks at it, stands on its nose (Euler
    /// (90, yaw, 0)) and moves along its own up axis by <paramref name="speed"/> × the frame's scaled delta time.
    /// </summary>
    public void GameObjcetMove(Node? obj, float target_x, float target_y, float target_z, float speed)
    {
        if (EngineObject.IsGone(obj)) return;
        var node = obj!;
        node.LookAt(new Vector3(target_x, target_y, target_z));
        node.EulerAngles = new Vector3(90f, node.EulerAngles.Y, 0f);
        node.Position += node.Up * (speed * node.World.Time.DeltaTime);
    }

    /// <summary>
    /// A local rotation tween to the Euler angles, turning through the full difference (beyond 360),
    /// with <paramref name="loopCount"/> restart loops and the ease numbered <paramref name="easeType"/>;
    /// <paramref name="callback"/> runs when it completes. An unknown ease number uses the default ease.
    /// </summary>
    public void DoRotate(Node? obj, float x, float y, float z, float duration, int loopCount, int easeType, Action? callback)
    {
        if (EngineObject.IsGone(obj)) return;
        var tween = Tweens.LocalRotate(obj!, new Vector3(x, y, z), MathF.Max(duration, 0f), RotateMode.FastBeyond360).SetLoops(loopCount);
        if (Enum.IsDefined((Ease)easeType)) tween.SetEase((Ease)easeType);
        else Debug.LogWarning("FightManager.DoRotate: unknown ease " + easeType + "; the default ease is used");
        if (callback is not null) tween.OnComplete(callback);
    }
}
