namespace Arena.Game;

/// <summary>Holds its step open until the scripts call <c>delStepLock</c> after its first advance.</summary>
public sealed class StepLockCommand(FightManager manager) : CameraCommand
{
    private bool _started;

    public override bool Advance()
    {
        if (!_started)
        {
            _started = true;
            manager.StepLock = true;
        }
        return manager.StepLock;
    }
}
