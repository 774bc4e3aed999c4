namespace Arena.Game;

/// <summary>A command that does its work at its first advance and ends at its second.</summary>
public abstract class OnceCameraCommand : CameraCommand
{
    private bool _done;

    public sealed override bool Advance()
    {
        if (_done) return false;
        _done = true;
        Run();
        return true;
    }

    /// <summary>The command's one piece of work.</summary>
    protected abstract void Run();
}
