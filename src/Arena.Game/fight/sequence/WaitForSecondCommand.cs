namespace Arena.Game;

/// <summary>Runs while its remaining scaled time is above 0.</summary>
public sealed class WaitForSecondCommand(float time) : CameraCommand
{
    private float _remaining = time;

    public override bool Advance()
    {
        if (!(_remaining > 0f)) return false;
        _remaining -= DeltaTime;
        return true;
    }
}
