using System.Numerics;
using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Engine.Rendering;

namespace Arena.Game;

public sealed partial class CameraCtrl
{
    // The shake's timer id on mTimer: a name hash, so it cannot meet an owner's small numeric ids.
    private static readonly int ShockTimerId = StableHash.Of("Shock");

    private ShakeRoutine? _shake;
    private Action<int>? _shockStep;

    /// <summary>Shakes the rig root with <see cref="cameraShock"/>. A shake started over a running one returns to the first one's origin.</summary>
    public void Shock()
    {
        if (cameraShock is null) return;
        if (_shake is null)
        {
            _shake = cameraShock.Shock(Node);
        }
        else
        {
            Vector3? origin = _shake.IsRunning ? _shake.Origin : null;
            _shake.Begin(cameraShock, Node, origin);
        }
        mTimer.AddTimer(0f, ShockTimerId, _shockStep ??= ShockStep);
    }

    private void ShockStep(int id)
    {
        if (_shake is not null && _shake.MoveNext()) return;
        mTimer.RemoveTimer(id);
    }

    public void SetCameraOffset(float offsetX, float offsetY, float offsetZ)
    {
        this.offsetX = offsetX;
        this.offsetY = offsetY;
        this.offsetZ = offsetZ;
    }

    public void SetCameraEulerAngles(float offsetX, float offsetY, float offsetZ)
    {
        rotOffsetX = offsetX;
        rotOffsetY = offsetY;
        rotOffsetZ = offsetZ;
    }

    public void SetCameraMemberPos(Vector3 memberPos) => this.memberPos = memberPos;

    /// <summary>The rig root to <see cref="memberPos"/> + (offsetX, offsetY, offsetZ).</summary>
    public void SetCameraInitPos() => Node.Position = memberPos + new Vector3(offsetX, offsetY, offsetZ);

    public void SetCameraPos(float x, float y, float z) => Node.Position = new Vector3(x, y, z);

    public Camera? GetCamera() => cam is { IsAlive: true } c ? c : null;

    /// <summary>The background music's source, or null when it is gone.</summary>
    public AudioSource? GetBackgroundAS() => backgroundAudioSource is { IsAlive: true } s ? s : null;

    /// <summary>Kept for callers of the close-up staging; the camera does nothing for it.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void Closeup(int memberid, float StartTime, float StandTime, float EndTime, float DR, float timeScale) { }
#pragma warning restore IDE0060
}
