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

    /// <summary>
    /// Forgets the props and retires them: each is hidden and freed as its <c>Dispose</c> does, its
    /// node destroyed and its bundle hold given back. Only forgotten, a prop stayed in the scene
    /// and kept its bundle loaded into every later fight, with nothing left to reach it by.
    /// </summary>
    partial void ReleaseProps()
    {
        if (propList.Count == 0) return;
        var props = propList.ToArray();
        propList.Clear();
        for (var i = 0; i < props.Length; i++) Guard(PropKind, i, props[i].Retire);
    }

    private const string PropKind = "prop";
}
