namespace Arena.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 while the scene is prepared and stops
/// there while <see cref="AllowSceneActivation"/> is false; once allowed, the scene replaces the
/// active one in a later frame, progress becomes 1 and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal SceneContent? Content;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
