using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>
    /// Shakes <paramref name="obj"/>'s local position. Its running tweens are killed first (without
    /// completing), so a shake started over another begins from the position the first one
    /// restored; the position found then comes back when this shake ends or is killed.
    /// Nothing happens for a missing node. Main thread.
    /// </summary>
    public void DoShakePosition(Node obj, float shake_x, float shake_y, float shake_z, float duration, int vibrato, float random, bool fadeOut)
    {
        if (obj is null || !obj.IsAlive) return;
        Tweens.Kill(obj);
        var rest = obj.LocalPosition;
        // A script's bad duration shakes for no time rather than throwing into the script.
        var seconds = duration > 0f ? duration : 0f;
        Tweens.ShakePosition(obj, seconds, new Vector3(shake_x, shake_y, shake_z), vibrato, random, fadeOut)
            .OnKill(() =>
            {
                if (obj.IsAlive) obj.LocalPosition = rest;
            });
    }

    /// <summary><see cref="DoShakePosition"/> on the main camera's node; nothing without a main camera.</summary>
    public void CameraShake(float shake_x, float shake_y, float shake_z, float duration, int vibrato, float random, bool fadeOut)
    {
        if (Camera.Main is { } camera) DoShakePosition(camera.Node, shake_x, shake_y, shake_z, duration, vibrato, random, fadeOut);
    }
}
