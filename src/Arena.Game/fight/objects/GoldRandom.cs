using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>
/// Gives a pickup one of several looks at random: on creation it instantiates one of
/// <see cref="gameObjects"/> as a child at local zero, and shows or hides that instance with its
/// own enabling. Placed by map templates; main thread.
/// </summary>
public sealed class GoldRandom : Component, IAssetReferencing
{
    private static readonly Random Shared = new();

    /// <summary>Templates to choose from; content names them in <see cref="Looks"/>.</summary>
    public List<NodeTemplate> gameObjects = new();

    /// <summary>Names of node templates in the template's bundle, resolved into <see cref="gameObjects"/>.</summary>
    public List<string> Looks { get; set; } = new();

    /// <summary>The look made at creation; none when there was nothing to choose from.</summary>
    public Node? instance;

    private static readonly WorldSetting<Random?> Override = new(null);

    /// <summary>Where the choice comes from: the world's seeded source unless a test replaces it.</summary>
    internal static Random Random
    {
        get => Override.Value ?? World.Current?.Random ?? Shared;
        set => Override.Value = value;
    }

    void IAssetReferencing.ResolveAssets(IAssetResolver resolver)
    {
        foreach (var name in Looks)
        {
            if (resolver.ResolveAsset(name) is NodeTemplate template) gameObjects.Add(template);
            else Debug.LogWarning("GoldRandom: no node template '" + name + "' for " + Node.Name);
        }
    }

    protected override void Awake()
    {
        if (gameObjects.Count == 0) return;
        var template = gameObjects[Random.Next(gameObjects.Count)];
        instance = template.Instantiate(Node.Scene, Node);
        instance.LocalPosition = System.Numerics.Vector3.Zero;
    }

    protected override void OnEnable()
    {
        if (instance is { IsAlive: true } look) look.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (instance is { IsAlive: true } look) look.SetActive(false);
    }
}
