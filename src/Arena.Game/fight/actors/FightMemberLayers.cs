using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The physics layers that members, aim lines and the spatial queries name. Registered with the
/// fight's content types (before content loads), each in a fixed free slot unless a name
/// already has a place; a slot taken by another name is left alone.
/// </summary>
public static class FightMemberLayers
{
    public const string Wall = "Wall";
    public const string Nonpenetrating = "Nonpenetrating";
    public const string Ground = "Ground";
    public const string BossWall = "BossWall";
    public const string Bridge = "Bridge";

    /// <summary>The layer weapon volumes are put on: the game's collision setup expects weapons on the body layer.</summary>
    public const string Body = "Body";

    private static readonly (string Name, int Slot)[] Slots =
    [
        (Wall, 16), (Nonpenetrating, 17), (Ground, 18), (BossWall, 19), (Bridge, 20), (Body, 21),
    ];

    public static void Register()
    {
        foreach (var (name, slot) in Slots)
        {
            if (Layers.NameToLayer(name) >= 0) continue;
            if (Layers.LayerToName(slot).Length == 0) Layers.SetName(slot, name);
        }
    }
}
