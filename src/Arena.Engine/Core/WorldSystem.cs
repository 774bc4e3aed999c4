namespace Arena.Engine;

/// <summary>
/// An engine service stepped by the world (physics, tweens, animation, audio...). Systems run in
/// ascending <see cref="Order"/> at each phase, after the components of that phase.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Position among systems; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Once per 0.02 s physics step, after the components' FixedUpdate.</summary>
    public virtual void FixedStep() { }

    /// <summary>Once per frame, after the components' Update and the frame tasks.</summary>
    public virtual void Update() { }

    /// <summary>Once per frame, after the components' LateUpdate.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Once per frame after drawing.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>When the world shuts down.</summary>
    public virtual void Shutdown() { }
}
