using System.Numerics;
using Arena.Engine;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightEffect
{
    public const string MaskName = "mask";

    private Tween _indicatorDelay;

    /// <summary>
    /// Grows the instance's "mask" child, the attack indicator: "point" from (1, 0, 0) with the
    /// default ease, "line" from zero linearly, any other type from zero with the default ease,
    /// towards (value, value, value) over <paramref name="timer"/> seconds. Each step writes the
    /// tweened vector times <paramref name="value"/>, so the mask ends at value × value; the
    /// scripts' indicator sizes are tuned to that. With <paramref name="delay_time"/> &gt; 0 it
    /// starts after that many seconds of real time.
    /// </summary>
    public void PlayAttackEffect(float value, float timer, string type, float delay_time)
    {
        var node = Require(nameof(PlayAttackEffect));
        if (node is null) return;
        var mask = node.Find(MaskName);
        CancelIndicator();
        if (delay_time > 0f)
        {
            _indicatorDelay = Tweens.DelayedCall(delay_time, () =>
            {
                _indicatorDelay = default;
                StartIndicator(mask, value, timer, type);
            }, realtime: true).SetTarget(this);
            return;
        }
        StartIndicator(mask, value, timer, type);
    }

    private void StartIndicator(Node? mask, float value, float timer, string? type)
    {
        // The mask may have gone while a delayed indicator waited (the effect removed, the node destroyed).
        if (EngineObject.IsGone(mask))
        {
            Debug.LogWarning("FightEffect.PlayAttackEffect: no \"" + MaskName + "\" child (game_model:" + m_game_model + ")");
            return;
        }
        var target = mask!;
        var from = type == "point" ? new Vector3(1f, 0f, 0f) : Vector3.Zero;
        target.LocalScale = from;
        var tween = Tweens.To(() => from, v =>
        {
            if (target.IsAlive) target.LocalScale = v * value;
        }, new Vector3(value), timer).SetTarget(target);
        if (type == "line") tween.SetEase(Ease.Linear);
    }

    private void CancelIndicator()
    {
        if (_indicatorDelay.IsActive) _indicatorDelay.Kill();
        _indicatorDelay = default;
        if (Live?.Find(MaskName) is { } mask && World.Current is not null) Tweens.Kill(mask);
    }
}
