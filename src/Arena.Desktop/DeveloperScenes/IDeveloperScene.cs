using Arena.Engine;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// A scene built by code for developers (start it with --scene NAME). Every implementation in
/// this assembly is registered at start-up; add one by adding a class.
/// </summary>
public interface IDeveloperScene
{
    string Name { get; }

    void Build(Scene scene);
}
