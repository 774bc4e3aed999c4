namespace Arena.Engine.Rendering.Volumes;

/// <summary>Render scale: while active, base cameras draw into a target of <c>ScaleFactor</c> × the screen, stretched onto it.</summary>
public sealed class AllowDynamicResolution : VolumeComponent
{
    public ClampedFloatParameter ScaleFactor = new(1f, 0.1f, 2f);
}
