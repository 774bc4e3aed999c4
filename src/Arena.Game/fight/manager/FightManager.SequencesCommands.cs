using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game;

// The commands a script queues into the open camera step. Each runs when its step runs, one
// advance per frame; see the command types for what each does.
public sealed partial class FightManager
{
    /// <summary>Plays state <paramref name="name"/> on member <paramref name="memberid"/>'s animation controller, found now.</summary>
    public void addAnimationPlay(int memberid, string name)
    {
        var node = CameraMemberLookup.ModelNode(memberid);
        var animator = node is { IsAlive: true } ? node.GetComponentInChildren<Animator>(includeInactive: true) : null;
        Process.Add(new AnimationPlayCommand(animator, name));
    }

    /// <summary>Plays sound <paramref name="name"/> once through the music manager.</summary>
    public void addAudioPlay(string name) => Process.Add(new AudioPlayCommand(name));

    /// <summary>Sets the engine's time scale.</summary>
    public void addTimeScale(float time) => Process.Add(new TimeScaleCommand(time));

    /// <summary>Calls the script function <paramref name="EventName"/> with <paramref name="o"/>.</summary>
    public void addCallLuaFunc(string EventName, object o) => Process.Add(new CallLuaFuncCommand(EventName, o));

    /// <summary>A camera impulse from the node named <paramref name="node"/> in member <paramref name="memberID"/>'s tree.</summary>
    public void addCameraShock(int memberID, string node) => Process.Add(new CameraShockCommand(memberID, node));

    /// <summary>Binds the camera's follow to a member's node (the camera controller's <c>BindTarget</c>).</summary>
    public void addCameraBindTarget(int memberid, string node, int index) => Process.Add(new CameraBindTargetCommand(cameraCtrl, memberid, node, index));

    /// <summary>Puts the camera on a member's node and hands the configuration's display settings on.</summary>
    public void addInitGameCamera(int memberid, string node) => Process.Add(new InitGameCameraCommand(this, memberid, node));

    /// <summary>Waits <paramref name="time"/> seconds of scaled time, counting down.</summary>
    public void addWaitForSecond(float time) => Process.Add(new WaitForSecondCommand(time));

    /// <summary>Waits <paramref name="time"/> seconds of scaled time, counting up.</summary>
    public void addCameraWaitForSecond(float time) => Process.Add(new CameraWaitForSecondCommand(time));

    /// <summary>Turns the camera towards <paramref name="gameObject"/>'s position over <paramref name="time"/> seconds.</summary>
    public void addCameraLookatTarget(Node gameObject, float time) => Process.Add(new CameraLookatNodeCommand(cameraCtrl, gameObject, time));

    /// <summary>Turns the camera towards a node of member <paramref name="target_id"/> over <paramref name="time"/> seconds.</summary>
    public void addCameraLookatTarget(int target_id, string node, float time) => Process.Add(new CameraLookatMemberCommand(cameraCtrl, target_id, node, time));

    /// <summary>Turns the camera by <paramref name="angle"/> (Euler degrees) over <paramref name="time"/> seconds.</summary>
    public void addCameraRotation(Vector3 angle, float time) => Process.Add(new CameraRotationCommand(cameraCtrl, angle, time));

    /// <summary>Moves the camera to the height <paramref name="offset"/> while turning it to Euler (<paramref name="angleX"/>, 0, 0).</summary>
    public void addCameraMoveForY(float offset, float time, float angleX) => Process.Add(new CameraMoveForYCommand(cameraCtrl, offset, time, angleX));

    /// <summary>Moves the camera to the node named <paramref name="target_node"/> in member <paramref name="target_id"/>'s tree.</summary>
    public void addCameraMove(int target_id, string target_node, float time) => Process.Add(new CameraMoveToMemberCommand(cameraCtrl, target_id, target_node, time));

    /// <summary>Moves the camera to <paramref name="go"/>'s position, taken when the command starts (the link run).</summary>
    internal void addCameraMove(Node go, float time) => Process.Add(new CameraMoveToNodeCommand(cameraCtrl, go, time));

    /// <summary>Follows the camera timeline named <paramref name="time_line_name"/> below member <paramref name="memberId"/>.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass the node name, the timeline is found by its own name
    public void addCameraTimeLineMove(int memberId, string member_node, string time_line_name) =>
        Process.Add(new CameraTimeLineMoveCommand(cameraCtrl, memberId, time_line_name));
#pragma warning restore IDE0060
}
