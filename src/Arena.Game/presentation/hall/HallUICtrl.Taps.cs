using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;
using Arena.Engine.UI;

namespace Arena.Game;

public sealed partial class HallUICtrl
{
    private const float SelectDuration = 1f;

    private Action? _boatIdle;

    protected override void Update()
    {
        // A destroyed camera rig or boat ends the trip; the hall stays usable.
        if (switchBoat && (Rig is null || !_trip.IsActive)) EndTrip();
        if (!mapMain || !TryGetTap(out var screen)) return;
        // A tap that began on ordinary UI belongs to the UI; one on a 3D view reaches the world.
        var target = World.GetSystem<UISystem>()?.Root.TouchTargetNodeName;
        if (target is not null && target != UILoader3D.HolderName) return;
        touchPos = new Vector3(screen, 0);
        TryBoatTap(screen);
        if (switchSandbox) TryTileTap(screen);
    }

    /// <summary>Desktop builds take a release of the left button, phones the end of the first touch.</summary>
    private bool TryGetTap(out Vector2 screen)
    {
        var input = World.Input;
        if (Define.IsWinPc || Define.IsEditorMode)
        {
            screen = input.PointerPosition;
            return input.GetMouseButtonUp(0);
        }
        screen = default;
        if (input.TouchCount == 0) return false;
        var touch = input.GetTouch(0);
        screen = touch.Position;
        return touch.Phase == Arena.Engine.Input.TouchPhase.Ended;
    }

    private bool CastFromCamera(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        if (cam is not { IsAlive: true } camera || World.GetSystem<PhysicsWorld>() is not { } physics) return false;
        physics.SyncTransforms();
        var ray = camera.ScreenPointToRay(screen);
        return physics.Raycast(ray.Origin, ray.Direction, out hit);
    }

    private void TryBoatTap(Vector2 screen)
    {
        if (switchBoat || cam is not { IsAlive: true }) return;
        if (!CastFromCamera(screen, out var hit) || hit.Collider.Node.Name != BoatName) return;
        switchBoat = true;
        StartTrip(hit.Collider.Node);
    }

    private void TryTileTap(Vector2 screen)
    {
        if (cam is not { IsAlive: true }) return;
        if (!CastFromCamera(screen, out var hit) || !hit.Collider.Node.CompareTag(SandboxTag)) return;
        switchSandbox = false;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_UI_OUT_IN, hit.Collider.Node.Name);
        MoveBoat(myBoat == BoatType.Night ? boatNightOutPos : boatDayTimeOutPosSelect);
    }

    /// <summary>Sails the boat back to its side's mooring after a tile was chosen.</summary>
    public void BoatBack() => MoveBoat(myBoat == BoatType.Night ? boatNightPos : boatDayTimePos);

    private void MoveBoat(float x)
    {
        if (boat is not { IsAlive: true } b) return;
        PlayState(b, WalkState);
        _boatIdle ??= () => PlayState(boat, IdleState);
        Tweens.LocalMoveX(b, x, SelectDuration).SetEase(Ease.InOutCubic).OnComplete(_boatIdle);
    }
}
