using Arena.Engine;

namespace Arena.Game;

/// <summary>The physics layers the fight names (project setup: registered with the content types, before content loads).</summary>
public static class FightLayers
{
    /// <summary>The layer of obstacles; template obstacles are moved onto it.</summary>
    public const string Obstacle = "Obstacle";

    /// <summary>Where <see cref="Obstacle"/> lives when nothing named it first.</summary>
    public const int ObstacleIndex = 8;

    /// <summary>Names the fight's layers unless they already have a place; a slot taken by another name is left alone.</summary>
    public static void Register()
    {
        if (Layers.NameToLayer(Obstacle) >= 0) return;
        if (Layers.LayerToName(ObstacleIndex).Length == 0) Layers.SetName(ObstacleIndex, Obstacle);
    }
}
