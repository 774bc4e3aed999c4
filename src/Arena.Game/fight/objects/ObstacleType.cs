namespace Arena.Game;

/// <summary>The kinds of map obstacle an <see cref="ObstacleCreator"/> asks for; the names are the texts the scripts receive.</summary>
public enum ObstacleType
{
    custom = 0,
    woodenbox_forest = 1,
    woodenbox_lava = 2,
    woodenbox_iceland = 3,
    woodenbox_city = 4,
    woodenbowie_forest = 5,
    woodenbowie_lava = 6,
    woodenbowie_iceland = 7,
    woodenbowie_city = 8,
    watervat_forest = 9,
    watervat_iceland = 10,
    watervat_lava = 11,
    watervat_city = 12,
    grass = 13,
    grass_ice = 14,
}
