using System.Collections;
using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>The open step: commands queued since the last <see cref="addCameraLock"/>.</summary>
    public List<CameraCommand> Process = new();

    /// <summary>Closed steps, in order.</summary>
    public List<CameraCommandGroup> LockProcess = new();

    /// <summary>The sequence started by the last <see cref="CameraSubmit"/>, or none.</summary>
    public FrameTask? current;

    /// <summary>Holds a step-lock command open until <see cref="delStepLock"/>.</summary>
    public bool StepLock;

    /// <summary>Closes the open step (an empty one gives an empty step) and starts a new one.</summary>
    public void addCameraLock()
    {
        LockProcess.Add(new CameraCommandGroup(Process));
        Process.Clear();
    }

    /// <summary>
    /// Closes the open step and runs every closed step in order on the camera controller, the
    /// first one's commands taking their first advance within this call. A sequence already
    /// running is stopped and the new one starts again from the first step; a step that has
    /// ended ends again at once and one still running keeps its own single advance per frame.
    /// Scripts that start over call <see cref="CameraClear"/> first. Without a live, active
    /// camera controller this logs an error and changes nothing. Main thread.
    /// </summary>
    public void CameraSubmit()
    {
        if (cameraCtrl is not { IsAlive: true } ctrl || !ctrl.IsActiveAndEnabled)
        {
            Debug.LogError("FightManager.CameraSubmit: no active camera controller on \"" + CameraRootName + "\"; the camera sequence does not run");
            return;
        }
        current?.Stop();
        ctrl.TimerClear();
        addCameraLock();
        current = ctrl.StartTask(RunSequence(ctrl));
    }

    /// <summary>Forgets the closed steps, without stopping anything; a running sequence ends after the step it waits on.</summary>
    public void CameraClear() => LockProcess.Clear();

    /// <summary>Queues a command that holds its step open until <see cref="delStepLock"/>.</summary>
    public void addStepLock() => Process.Add(new StepLockCommand(this));

    /// <summary>Releases the step lock at once (a lock command not yet started sets it again).</summary>
    public void delStepLock() => StepLock = false;

    /// <summary>The Euler angles (degrees) of the rotation that looks from <paramref name="point1"/> towards <paramref name="point2"/>.</summary>
    public Vector3 GetTwoPointEulerAngle(Vector3 point1, Vector3 point2) =>
        MathUtil.ToEuler(MathUtil.LookRotation(point2 - point1, Vector3.UnitY));

#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    /// <summary>Kept for the scripts that still call it; the close-up runs on the camera controller.</summary>
    public void CameraMoveto(Node target, Vector3 rotation, float wait, Node Player, Vector3 offset, Vector3 angle) { }

    /// <summary>Kept for the scripts that still call it; the close-up runs on the camera controller.</summary>
    public void CameraMoveto(Node Timeline, Vector3 rotation, float wait, Node Player, string node) { }
#pragma warning restore IDE0060

    private IEnumerator RunSequence(CameraCtrl ctrl)
    {
        // Read by index each time: the scripts may clear or extend the list while it runs.
        for (var i = 0; i < LockProcess.Count; i++)
        {
            var step = LockProcess[i].Start(ctrl);
            if (step.IsRunning) yield return step;
        }
        LockProcess.Clear();
        Process.Clear();
    }
}
