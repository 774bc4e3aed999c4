using Arena.Engine;
using Arena.Game;

namespace Arena.Desktop;

/// <summary>
/// Hands the hero to the game's bot script once the game's scripts have started: the bot is a
/// script of the game's own (game.bot), so the desktop program only asks for it.
/// </summary>
internal sealed class BotStarter : Component
{
    private const string ResultPrefix = "bot: stage ";

    private bool _once;
    private bool _started;

    /// <summary>The bot's last result line ("bot: stage N won, score S, coins C" or "lost"), once a fight ended.</summary>
    public string? LastResult { get; private set; }

    public static BotStarter Add(World world, bool once)
    {
        var node = new Node(world.Scenes.ActiveScene, "BotStarter");
        node.DontDestroyOnLoad();
        var starter = node.AddComponent<BotStarter>();
        starter._once = once;
        world.Log.MessageReceived += starter.OnLog;
        return starter;
    }

    private void OnLog(string message, string stackTrace, Arena.Engine.Logging.LogType type)
    {
        if (message.StartsWith(ResultPrefix, StringComparison.Ordinal)) LastResult = message;
    }

    protected override void Update()
    {
        if (_started || !APP.GameInit) return;
        if (World.FindNode("GameLoader")?.GetComponent<GameInit>() is not { } boot) return;
        _started = true;
        var chunk = "require('game.bot').enable(require('game.app'), { once = " + (_once ? "true" : "false") + " })";
        if (!boot.DoString(chunk, "bot")) Debug.LogError("--bot: the game's bot script did not start");
    }
}
