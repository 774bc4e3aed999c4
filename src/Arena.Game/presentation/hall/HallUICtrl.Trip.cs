using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;
using Arena.Engine.UI;

namespace Arena.Game;

public sealed partial class HallUICtrl
{
    public const float DayBoatColor = 0f;
    public const float NightBoatColor = 0.7f;

    private Sequence _trip;
    private bool _uiHidden;

    /// <summary>
    /// The boat trip to the other side: the rig flies to the boat, follows it across while the
    /// boat sails and changes its shade, then rises to the new side's rest; the boat swings out
    /// and comes back to its mooring. The UI of <see cref="hideUIList"/> is hidden meanwhile.
    /// </summary>
    private void StartTrip(Node t)
    {
        var toDay = myBoat == BoatType.Night;
        var p1 = toDay ? camNightBoatPos : camDayTimeBoatPos;
        var p2 = toDay ? camDayTimeBoatPos : camNightBoatPos;
        var b = toDay ? boatDayTimePos : boatNightPos;
        var p3 = toDay ? camDayTimePos : camNightPos;
        var o = toDay ? boatDayTimeOutPos : boatNightOutPos;
        var finalYaw = toDay ? 0f : 180f;
        var colorEnd = toDay ? DayBoatColor : NightBoatColor;
        var next = toDay ? BoatType.DayTime : BoatType.Night;

        var rig = Rig!;
        var material = t.GetComponentInChildren<Renderer>()?.Material;
        material?.SetFloat(BoatColorProperty, toDay ? NightBoatColor : DayBoatColor);

        SetHiddenUIVisible(false);
        var seq = Tweens.Sequence();
        seq.Append(Tweens.LocalMove(rig, p1, 0.5f).SetEase(Ease.Linear).OnComplete(() => PlayState(t, WalkState)));
        seq.Append(Tweens.LocalMove(rig, p2, 1.63f).SetEase(Ease.InOutCubic));
        seq.Join(Tweens.LocalMoveX(t, b, 1.63f).SetEase(Ease.InOutCubic).OnComplete(() => PlayState(t, IdleState)));
        if (material is not null)
            seq.Join(Tweens.To(() => material.GetFloat(BoatColorProperty), v => material.SetFloat(BoatColorProperty, v), colorEnd, 1.63f));
        seq.Append(Tweens.LocalMove(rig, p3, 0.5f).SetEase(Ease.Linear).OnComplete(() => Arrive(next)));
        seq.Join(Tweens.LocalMoveX(t, o, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (t.IsAlive) t.LocalEulerAngles = new Vector3(0, finalYaw, 0);
        }));
        seq.Append(Tweens.LocalMoveX(t, b, 1f).SetEase(Ease.Linear).OnComplete(() => switchBoat = false));
        // A trip ended early (its rig or boat destroyed) leaves the hall usable.
        seq.OnKill(EndTrip);
        _trip = seq;
    }

    private void Arrive(BoatType side)
    {
        SetHiddenUIVisible(true);
        myBoat = side;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_UI_BOAT_SWITCH, side.ToString());
    }

    /// <summary>Ends a running trip where it is: the UI comes back and the boat can be tapped again.</summary>
    private void EndTrip()
    {
        if (_trip.IsActive) _trip.Kill();
        _trip = default;
        if (_uiHidden) SetHiddenUIVisible(true);
        switchBoat = false;
    }

    private void KillTrip()
    {
        if (_trip.IsActive) _trip.Kill();
        _trip = default;
    }

    private void SetHiddenUIVisible(bool visible)
    {
        _uiHidden = !visible;
        if (World.GetSystem<UISystem>() is not { } ui) return;
        foreach (var path in hideUIList)
            if (ui.Root.GetChildByPath(path) is { } element) element.Visible = visible;
    }
}
