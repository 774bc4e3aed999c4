using Arena.Engine;

namespace Arena.Game;

/// <summary>Sets the engine's time scale; it stays until something sets it again.</summary>
public sealed class TimeScaleCommand(float time) : OnceCameraCommand
{
    protected override void Run()
    {
        if (World.Current is not { } world) return;
        if (time >= 0f && float.IsFinite(time)) world.Time.TimeScale = time;
        else Debug.LogError("FightManager.addTimeScale: time scale " + time + " is not a number of 0 or more; the time scale stays " + world.Time.TimeScale);
    }
}
