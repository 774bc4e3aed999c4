using Arena.Engine;
using Arena.Game;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// The hall (lobby) as a script author sees it: the sandbox host loads the hall scene from its
/// bundle and runs the scripts of content/devscenes/hall-sandbox, which build the hall through
/// the fight manager, show its UI and a 2D armature, sail the boat to the night side and back
/// with scripted taps, and log the callbacks. The node is "GameLoader", as in the game; the tap
/// helper comes first on it so its touches are there before the hall reads them.
/// </summary>
public sealed class HallSandboxScene : IDeveloperScene
{
    public const string ScriptFolder = "devscenes/hall-sandbox";

    public string Name => "hall-sandbox";

    public void Build(Scene scene)
    {
        var node = new Node(scene, "GameLoader");
        node.AddComponent<SandboxTouches>();
        var host = FightSandboxHost.AddTo(node, ScriptFolder);
        host.SceneBundle = "hall/lobby.ab";
        host.SceneName = "HallLobby";
    }
}
