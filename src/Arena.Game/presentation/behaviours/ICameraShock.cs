using System.Text.Json.Serialization;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// A camera shake that a behaviour can start: the seam the camera-shake assets fill. Shakes are
/// assets, so a copied behaviour shares its shake (written as a run-time asset handle).
/// </summary>
[JsonConverter(typeof(AssetHandleConverter<ICameraShock>))]
public interface ICameraShock
{
    void Shock();
}
