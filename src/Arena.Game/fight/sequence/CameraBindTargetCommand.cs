namespace Arena.Game;

/// <summary>Binds the camera controller's follow to a node of a member.</summary>
public sealed class CameraBindTargetCommand(CameraCtrl? ctrl, int memberId, string node, int index) : OnceCameraCommand
{
    protected override void Run()
    {
        if (ctrl is { IsAlive: true }) ctrl.BindTarget(memberId, node, index);
    }
}
