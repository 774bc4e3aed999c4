using Arena.Engine.Content;

namespace Arena.Engine.Scenes;

/// <summary>What a scene is made of: node templates, or code that builds it (developer scenes).</summary>
public sealed class SceneContent
{
    public SceneContent(IReadOnlyList<NodeTemplate> roots) => Roots = roots;

    public SceneContent(Action<Scene> build)
    {
        Roots = [];
        Build = build;
    }

    public IReadOnlyList<NodeTemplate> Roots { get; }

    public Action<Scene>? Build { get; }
}

/// <summary>Somewhere scenes come from besides the scene list (for example loaded scene bundles).</summary>
public interface ISceneProvider
{
    bool TryGetScene(string name, out SceneContent content);
}
