using System.Collections;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// One step of a camera sequence: commands that run side by side, each advanced once per frame
/// until it ends, with one done flag per command. The step ends in the frame after its last
/// command has ended; an empty step ends at once. Main thread only.
/// </summary>
public sealed class CameraCommandGroup
{
    private readonly CameraCommand[] _commands;
    private readonly bool[] _done;
    private FrameTask? _task;

    public CameraCommandGroup(IReadOnlyList<CameraCommand> commands)
    {
        _commands = new CameraCommand[commands.Count];
        for (var i = 0; i < _commands.Length; i++) _commands[i] = commands[i];
        _done = new bool[_commands.Length];
    }

    /// <summary>The commands, in queue order.</summary>
    public IReadOnlyList<CameraCommand> Commands => _commands;

    /// <summary>Whether every command has ended.</summary>
    public bool IsDone
    {
        get
        {
            foreach (var done in _done)
                if (!done) return false;
            return true;
        }
    }

    /// <summary>
    /// Runs the step as a frame task on <paramref name="host"/>, or answers the task already
    /// running it: a step started a second time by a new sequence must still advance its
    /// commands only once per frame.
    /// </summary>
    public FrameTask Start(Component host)
    {
        if (_task is { IsRunning: true }) return _task;
        _task = host.StartTask(Run());
        return _task;
    }

    private IEnumerator Run()
    {
        while (!IsDone)
        {
            for (var i = 0; i < _commands.Length; i++)
                if (!_done[i]) _done[i] = !AdvanceGuarded(_commands[i]);
            yield return null;
        }
    }

    // One faulty command ends alone; its step goes on with the others.
    private static bool AdvanceGuarded(CameraCommand command)
    {
        try
        {
            return command.Advance();
        }
        catch (Exception e)
        {
            Debug.LogError("FightManager camera sequence: " + command.GetType().Name + " failed and ends: " + e);
            return false;
        }
    }
}
