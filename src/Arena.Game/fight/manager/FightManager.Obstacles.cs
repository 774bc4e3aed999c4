using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const string ObstacleKind = "obstacle";

    /// <summary>A new obstacle from the template of <paramref name="game_model"/>, stored under <paramref name="id"/>.</summary>
    public FightObstacle CreateFightObstacle(int id, string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        var obstacle = new FightObstacle();
        obstacle.Initialize(id, game_model, x, y, z, face_x, face_y, face_z);
        Store(ObstacleDict, ObstacleKind, id, obstacle);
        return obstacle;
    }

    /// <summary>A new obstacle wrapped around an existing node (a map node the scripts were asked about), stored under <paramref name="id"/>.</summary>
    public FightObstacle CreateCustomFightObstacle(int id, Node? game_model_object)
    {
        var obstacle = new FightObstacle();
        obstacle.InitializeCustom(game_model_object, id);
        Store(ObstacleDict, ObstacleKind, id, obstacle);
        return obstacle;
    }

    /// <summary>A new obstacle from a template, scaled and turned into a trigger volume, stored under <paramref name="id"/>.</summary>
    public FightObstacle CreateTriggerObstacle(string game_model, int id, float x, float y, float z, float scale_x, float scale_y, float scale_z, float face_x, float face_y, float face_z)
    {
        var obstacle = new FightObstacle();
        obstacle.Initialize(id, game_model, x, y, z, face_x, face_y, face_z);
        obstacle.SetScale(scale_x, scale_y, scale_z);
        obstacle.SetTrigger(true);
        Store(ObstacleDict, ObstacleKind, id, obstacle);
        return obstacle;
    }

    /// <summary>Disposes and forgets obstacle <paramref name="id"/>; an unknown id does nothing.</summary>
    public void DelFightObstacle(int id)
    {
        if (!ObstacleDict.TryGetValue(id, out var obstacle)) return;
        ObstacleDict.Remove(id);
        obstacle.Dispose();
    }
}
