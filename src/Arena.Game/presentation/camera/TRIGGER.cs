namespace Arena.Game;

/// <summary>When an <see cref="EffectShock"/> shakes the camera.</summary>
public enum TRIGGER
{
    ONENABLE = 0,
    ONCOLLIDE = 1,
}
