namespace Arena.Game;

/// <summary>A camera shake that a behaviour can start: the seam the camera-shake assets fill.</summary>
public interface ICameraShock
{
    void Shock();
}
