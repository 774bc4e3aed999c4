using Arena.Engine;
using Arena.Game;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// The fight as a script author sees it: a host with its own Lua state loads the fight scene
/// from its bundle and runs the scripts of content/devscenes/fight-sandbox (copied to the
/// streaming assets' "devscenes/fight-sandbox"), which build a small arena of obstacles through
/// the fight manager and log the callbacks they receive. The host's node is "GameLoader", as the
/// boot component's is in the game, because the music manager puts its sources under that node.
/// </summary>
public sealed class FightSandboxScene : IDeveloperScene
{
    public string Name => "fight-sandbox";

    public void Build(Scene scene) => new Node(scene, "GameLoader").AddComponent<FightSandboxHost>();
}
