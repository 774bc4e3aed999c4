using System.Numerics;
using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The fight camera's controller, on the camera rig "CameraRoot". It moves and turns the rig root
/// (the camera keeps its local placement under it): one follow at a time late in each frame, the
/// move-to close-up, the shadow projector's pull back to its rest pose and the rig's shake. It owns
/// the background music's audio source and hosts the fight's camera command tasks, so they stop
/// with the rig. Every operation runs on the main thread.
/// </summary>
/// <remarks>
/// Looked up by the controller: the main camera (else the first camera below the rig), the first
/// audio source on the camera's node or below it (else one is added to the rig's child "Camera"),
/// and, when the scene leaves them unset, the scene nodes "SceneShadowProjector",
/// "HardShadowProjector" and "ShadowProjectorObjects".
/// </remarks>
[LuaExport]
public sealed partial class CameraCtrl : Component
{
    /// <summary>Names of the scene nodes found when the scene leaves the fields unset.</summary>
    public const string SceneShadowProjectorName = "SceneShadowProjector";
    public const string HardShadowProjectorName = "HardShadowProjector";
    public const string ShadowObjectsName = "ShadowProjectorObjects";
    public const string CameraChildName = "Camera";

    /// <summary>Cached node "ShadowProjectorObjects" (see <see cref="GetShadowObjectList"/>).</summary>
    public Node? shadowObjects;

    public Node? sceneShadowProjector;

    /// <summary>The shake of <see cref="Shock"/>; a rig without its own gets a short vertical one.</summary>
    public CameraShock cameraShock = new() { Direction = new Vector3(0f, 0.3f, 0f), Count = 2, Frequency = 0.1f };

    /// <summary>Rest local position of the scene shadow projector under the rig root.</summary>
    public Vector3 memberStartMoveProjectorPos;

    /// <summary>Rest local rotation of the projector (scene data).</summary>
    public Quaternion memberStartMoveProjectorRot = Quaternion.Identity;

    /// <summary>The projector is being pulled to its rest pose.</summary>
    public bool isProjectorFollow;

    public Node? hardShadowProjector;

    /// <summary>Reference point of <see cref="SetCameraInitPos"/>.</summary>
    public Vector3 memberPos;

    /// <summary>Offset from the target of the target follow and of <see cref="SetCameraInitPos"/>.</summary>
    public float offsetX = 0f, offsetY = 13f, offsetZ = -15f;

    /// <summary>Rig rotation (Euler degrees) of the target follow.</summary>
    public float rotOffsetX = 40f, rotOffsetY = 0f, rotOffsetZ = 0f;

    /// <summary>Smoothing rate of every follow and of the projector pull.</summary>
    public float camera_speed = 4f;

    public Camera? cam;

    public AudioSource? backgroundAudioSource;

    /// <summary>True exactly while a move-to close-up runs.</summary>
    public bool isLock;

    /// <summary>Advanced every frame; runs the shake.</summary>
    public readonly TimerSpawnHelp mTimer = new();

    /// <summary>Target of the target follow and of the lock follow.</summary>
    public Node? target;

    /// <summary>Remembered start point of the boss bind.</summary>
    public Vector3 point;

    /// <summary>Allowed range (min x, max x) of the rig root's x; the default is no clamp.</summary>
    public Vector2 rect = new(float.MinValue, float.MaxValue);

    /// <summary>Advanced after all frame updates; runs the active follow.</summary>
    public readonly TimerSpawnHelp mLateTimer = new();

    protected override void Awake()
    {
        cam ??= Camera.Main ?? Node.GetComponentInChildren<Camera>(includeInactive: true);
        FindBackgroundAudioSource();
        FindProjectors();
    }

    // Scene nodes after the rig may not exist yet when it wakes.
    protected override void Start() => FindProjectors();

    /// <summary>The shake, then the projector pull.</summary>
    protected override void Update()
    {
        mTimer.Update();
        if (isProjectorFollow) PullProjector();
        // A close-up task stopped from outside (StopAllTasks, a failed step) still releases the lock.
        if (isLock && (_moveto is null || !_moveto.IsRunning)) EndMoveto();
    }

    /// <summary>The one active follow, after every frame update.</summary>
    protected override void LateUpdate() => mLateTimer.Update();

    // The engine stops this component's tasks when it is disabled or destroyed; the close-up's
    // lock and the camera node's placement must not stay behind with it.
    protected override void OnDisable() => EndMoveto();

    private void FindBackgroundAudioSource()
    {
        if (backgroundAudioSource is { IsAlive: true }) return;
        backgroundAudioSource = cam?.Node.GetComponentInChildren<AudioSource>(includeInactive: true);
        if (backgroundAudioSource is not null) return;
        var holder = Node.Find(CameraChildName) ?? cam?.Node ?? Node;
        backgroundAudioSource = holder.AddComponent<AudioSource>();
    }

    private void FindProjectors()
    {
        if (sceneShadowProjector is not { IsAlive: true }) sceneShadowProjector = Node.FindGlobal(SceneShadowProjectorName);
        if (hardShadowProjector is not { IsAlive: true }) hardShadowProjector = Node.FindGlobal(HardShadowProjectorName);
    }

    private Node? CameraNode => cam is { IsAlive: true } c ? c.Node : null;
}
