namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>Props in creation order.</summary>
    public List<FightProp> propList = new();

    /// <summary>A new prop of <paramref name="game_model"/> at (x, y, z), appended to <see cref="propList"/>.</summary>
    public FightProp CreateFightProp(string game_model, float x, float y, float z)
    {
        var prop = new FightProp();
        prop.Initialize(game_model ?? string.Empty, x, y, z);
        propList.Add(prop);
        return prop;
    }

    // The props are only forgotten, not disposed: scripts that kept one may still show it.
    partial void ReleaseProps() => propList.Clear();
}
