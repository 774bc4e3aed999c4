using Arena.Engine;

namespace Arena.Game;

/// <summary>The physics layers the fight names (project setup: registered with the content types, before content loads).</summary>
public static class FightLayers
{
    /// <summary>The layer of obstacles; template obstacles are moved onto it.</summary>
    public const string Obstacle = "Obstacle";

    /// <summary>Where <see cref="Obstacle"/> lives when nothing named it first.</summary>
    public const int ObstacleIndex = 8;

    /// <summary>The player's colliders; only they collect gold pieces.</summary>
    public const string Player = "Player";

    public const int PlayerIndex = 9;

    /// <summary>Walls: they end a line of points in front of a member, and layer number 10 is what a line-of-sight check hits.</summary>
    public const string Wall = "Wall";

    public const int WallIndex = 10;

    public const string BossWall = "BossWall";

    public const int BossWallIndex = 11;

    public const string Ground = "Ground";

    public const int GroundIndex = 12;

    /// <summary>Names the fight's layers unless they already have a place; a slot taken by another name is left alone.</summary>
    public static void Register()
    {
        Name(Obstacle, ObstacleIndex);
        Name(Player, PlayerIndex);
        Name(Wall, WallIndex);
        Name(BossWall, BossWallIndex);
        Name(Ground, GroundIndex);
    }

    private static void Name(string name, int index)
    {
        if (Layers.NameToLayer(name) >= 0) return;
        if (Layers.LayerToName(index).Length == 0) Layers.SetName(index, name);
    }
}
