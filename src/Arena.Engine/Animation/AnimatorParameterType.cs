namespace Arena.Engine.Animation;

/// <summary>The declared kind of an animator parameter. All kinds share one value store per name.</summary>
public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}
