using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Placed on nodes of map templates: when its node starts, asks the scripts once, through
/// "callback_create_custom_obstacle", to turn the node into an obstacle (they answer with
/// <c>CreateCustomFightObstacle</c>). The index text is the type's name, or
/// <see cref="obstacleIndex"/> for <see cref="ObstacleType.custom"/>.
/// </summary>
[LuaExport]
public sealed class ObstacleCreator : Component
{
    public ObstacleType obstacleType = ObstacleType.custom;

    /// <summary>The index text of a <see cref="ObstacleType.custom"/> obstacle.</summary>
    public string obstacleIndex = string.Empty;

    /// <summary>The index text sent to the scripts; set when the node starts.</summary>
    public string index = string.Empty;

    protected override void Start()
    {
        index = obstacleType == ObstacleType.custom ? obstacleIndex ?? string.Empty : obstacleType.ToString();
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_CREATE_CUSTOM_OBSTACLE, index, Node);
    }
}
