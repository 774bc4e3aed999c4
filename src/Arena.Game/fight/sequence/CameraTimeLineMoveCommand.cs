using System.Numerics;
using Arena.Engine;
using Arena.Engine.Timeline;

namespace Arena.Game;

/// <summary>
/// Follows a member's camera timeline: the member's node and its timeline node are activated, and
/// while the timeline's director plays, the camera rig closes a tenth of the way to the director
/// node's first child (the camera mark) each advance. When the director stops, the member's node
/// is deactivated. A member, node, director or mark that is missing or gone ends the command.
/// </summary>
public sealed class CameraTimeLineMoveCommand(CameraCtrl? ctrl, int memberId, string timeLineName) : CameraCommand
{
    private const float Closing = 0.1f;

    private bool _started;
    private Node? _member;
    private TimelineDirector? _director;
    private Node? _mark;

    public override bool Advance()
    {
        if (ctrl is not { IsAlive: true }) return false;
        if (!_started)
        {
            _started = true;
            if (!Begin()) return false;
        }
        if (_member is not { IsAlive: true } || _director is not { IsAlive: true } || _mark is not { IsAlive: true }) return false;
        if (!_director.IsPlaying)
        {
            _member.SetActive(false);
            return false;
        }
        var camera = ctrl.Node;
        camera.Position = Vector3.Lerp(camera.Position, _mark.Position, Closing);
        camera.Rotation = Quaternion.Slerp(camera.Rotation, _mark.Rotation, Closing);
        return true;
    }

    private bool Begin()
    {
        if (MemberNode(memberId) is not { IsAlive: true } member) return false;
        _member = member;
        member.SetActive(true);
        var timeline = GameObjectHelper.FindChilder(member, timeLineName ?? string.Empty, false);
        timeline.SetActive(true);
        _director = timeline.GetComponent<TimelineDirector>();
        // A director set to play on activation plays from the moment its node is switched on, not
        // from its first frame: the check below comes in this same advance.
        if (_director is { PlayOnAwake: true, IsPlaying: false, Asset: not null }) _director.Play();
        _mark = timeline.Children.Count > 0 ? timeline.Children[0] : null;
        return _director is not null && _mark is not null;
    }
}
