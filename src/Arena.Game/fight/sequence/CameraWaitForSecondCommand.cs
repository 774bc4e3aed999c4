namespace Arena.Game;

/// <summary>Runs until the scaled time it has counted reaches its time.</summary>
public sealed class CameraWaitForSecondCommand(float time) : CameraCommand
{
    private float _elapsed;

    public override bool Advance()
    {
        if (!(_elapsed < time)) return false;
        _elapsed += DeltaTime;
        return true;
    }
}
