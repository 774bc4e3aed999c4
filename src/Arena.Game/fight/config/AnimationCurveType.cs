namespace Arena.Game.Config;

/// <summary>How a curve asset's curves are scaled; the number is stored in content.</summary>
public enum AnimationCurveType
{
    NONE = 0,
    AUTORATE = 1,
}
