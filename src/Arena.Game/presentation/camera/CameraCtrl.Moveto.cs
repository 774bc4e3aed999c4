using System.Collections;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Tasks;

namespace Arena.Game;

public sealed partial class CameraCtrl
{
    private FrameTask? _moveto;

    // The camera node's local placement while a close-up has it zeroed, put back on any way out.
    private bool _cameraNodeZeroed;
    private Node? _zeroedCameraNode;
    private Vector3 _savedCameraPosition;
    private Quaternion _savedCameraRotation;

    /// <summary>
    /// The close-up: the rig flies from where the camera is to <paramref name="target"/> in one
    /// second, turning to <paramref name="rotation"/>; holds <paramref name="wait"/> seconds; flies
    /// back in one second to <paramref name="Player"/> + <paramref name="offset"/>, turning to
    /// <paramref name="angle"/>; then locks on <paramref name="Player"/>. Raises
    /// "callback_closeup_start", "callback_camera_reach", "callback_closeup_end" and
    /// "callback_camera_finish" in that order. Ignored while another close-up runs.
    /// </summary>
    public void CameraMoveto(Node target, Vector3 rotation, float wait, Node Player, Vector3 offset, Vector3 angle)
    {
        if (isLock) return;
        if (target is not { IsAlive: true } || Player is not { IsAlive: true })
        {
            Debug.LogWarning("CameraCtrl.CameraMoveto: the target and the player need to be live nodes; no close-up");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning("CameraCtrl.CameraMoveto: the camera rig is inactive; no close-up");
            return;
        }
        isLock = true;
        _moveto = StartTask(Moveto(target.Position, rotation, wait, Player, offset, angle));
    }

    /// <summary>
    /// The close-up back to a marker node: the first node named <paramref name="node"/> below
    /// <paramref name="Player"/> gives the offset (its world position minus the player's) and the
    /// angle (its local Euler angles). A missing marker logs a warning and starts nothing.
    /// </summary>
    public void CameraMoveto(Node Timeline, Vector3 rotation, float wait, Node Player, string node)
    {
        if (isLock) return;
        var marker = Player is { IsAlive: true } && !string.IsNullOrEmpty(node) ? Player.FindDeep(node) : null;
        if (marker is null)
        {
            Debug.LogWarning($"CameraCtrl.CameraMoveto: no node \"{node}\" below the player; no close-up");
            return;
        }
        CameraMoveto(Timeline, rotation, wait, Player, marker.Position - Player.Position, marker.LocalEulerAngles);
    }

    /// <summary>Ends a running close-up where it is (a new fight starts): the lock is released and the camera node gets its placement back.</summary>
    public void StopCameraMoveto() => EndMoveto();

    private void EndMoveto()
    {
        _moveto?.Stop();
        _moveto = null;
        isLock = false;
        if (!_cameraNodeZeroed) return;
        _cameraNodeZeroed = false;
        if (_zeroedCameraNode is { IsAlive: true } c)
        {
            c.LocalPosition = _savedCameraPosition;
            c.LocalRotation = _savedCameraRotation;
        }
        _zeroedCameraNode = null;
    }

    private IEnumerator Moveto(Vector3 reach, Vector3 rotation, float wait, Node player, Vector3 offset, Vector3 angle)
    {
        var root = Node;
        var cameraNode = CameraNode;
        var lc = Vector3.Zero;
        var qc = Quaternion.Identity;
        if (cameraNode is not null)
        {
            lc = cameraNode.LocalPosition;
            qc = cameraNode.LocalRotation;
            _savedCameraPosition = lc;
            _savedCameraRotation = qc;
            _zeroedCameraNode = cameraNode;
            _cameraNodeZeroed = true;
            cameraNode.LocalRotation = Quaternion.Identity;
            cameraNode.LocalPosition = Vector3.Zero;
        }
        var startRotation = MathUtil.FromEuler(MathUtil.ToEuler(qc) + root.EulerAngles);
        var startPosition = root.Position + lc;
        var reachRotation = MathUtil.FromEuler(rotation);
        var lastSeen = player.Position;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_CLOSEUP_START);
        if (!IsActiveAndEnabled) yield break;

        for (var t = 0f; t < 1f;)
        {
            t += World.Time.DeltaTime;
            if (player.IsAlive) lastSeen = player.Position;
            root.Position = CameraBlend.Lerp(startPosition, reach, t);
            root.Rotation = CameraBlend.Nlerp(startRotation, reachRotation, t);
            yield return null;
        }

        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_CAMERA_REACH);
        if (!IsActiveAndEnabled) yield break;
        if (wait > 0f)
        {
            var until = World.Time.TimeSinceStart + wait;
            while (World.Time.TimeSinceStart < until - 1e-6)
            {
                yield return null;
                if (player.IsAlive) lastSeen = player.Position;
            }
        }

        // The player may be gone by now (a death during the hold): come back to where it was last seen.
        var back = (player.IsAlive ? player.Position : lastSeen) + offset;
        var backRotation = MathUtil.FromEuler(angle);
        for (var t = 0f; t < 1f;)
        {
            t += World.Time.DeltaTime;
            root.Position = CameraBlend.Lerp(reach, back, t);
            root.Rotation = CameraBlend.Nlerp(reachRotation, backRotation, t);
            if (cameraNode is { IsAlive: true })
            {
                cameraNode.LocalPosition = CameraBlend.Lerp(Vector3.Zero, lc, t);
                cameraNode.LocalRotation = CameraBlend.Nlerp(Quaternion.Identity, qc, t);
            }
            if (t < 1f) yield return null;
        }
        _cameraNodeZeroed = false;
        _zeroedCameraNode = null;

        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_CLOSEUP_END);
        if (!IsActiveAndEnabled) yield break;
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_CAMERA_FINISH);
        if (!IsActiveAndEnabled) yield break;
        Debug.Log(string.Format("CALLBACK_CAMERA_FINISH{0}", reach));
        LockTarget(player, offset, angle, false);
        _moveto = null;
        isLock = false;
    }
}
