namespace Arena.Engine.Rendering;

/// <summary>A base camera clears and draws its own picture; an overlay camera draws over a base camera's picture when it is in that camera's stack.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}
