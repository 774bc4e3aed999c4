/*
 * Drives the script start frame by frame. BootFixture supplies the given Lua files, Start sets up
 * the boot, and a following frame runs myrequire.lua, then main.lua, then init_game. APP.GameInit
 * becomes true when that whole sequence has succeeded; after a script error it is tried again in
 * the next frame. Results are read by evaluating Lua expressions with Eval, from the collected log
 * lines, and from GameLoop hooks. The fixture's first argument says whether config is present, and
 * without it the scripts do not start.
 */
using Arena.Engine.Input;
using Arena.Game.Tests.resources.launcher;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.boot;

public class BootSequenceTests
{
    /// <summary>
    /// Creates the table that the functions in Main write to, so those work only if myrequire.lua
    /// ran first.
    /// </summary>
    private const string Require = "boot = { order = {}, frames = 0, exits = 0, pauses = 0 }";

    /// <summary>
    /// "update" is recorded for the first frame only, so boot.order keeps two entries however many
    /// frames run.
    /// </summary>
    private const string Main = """
        function init_game(code) table.insert(boot.order, "init:" .. code) end
        function update_game()
          boot.frames = boot.frames + 1
          if boot.frames == 1 then table.insert(boot.order, "update") end
        end
        function callback_player_exit_game() boot.exits = boot.exits + 1 end
        function callback_on_application_pause(p) boot.pauses = boot.pauses + 1 end
        """;

    [Fact]
    public void ScriptStart_RunsBothFilesAndInitGame_ThenUpdateGameInTheSameFrame()
    {
        using var f = new BootFixture(true, ("myrequire.lua", Require), ("main.lua", Main));
        f.Start();
        // Start alone runs no script; the work happens in the first frame.
        Assert.False(APP.GameInit);
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        Assert.Equal("init:0,update", f.Eval("table.concat(boot.order, ',')"));
        f.RunFrames(2);
        // One update came in the starting frame and two more followed.
        Assert.Equal("3", f.Eval("boot.frames"));
        Assert.True(APP.EventManager.IsRegistered(EventNames.CALLBACK_BOSS_DIE));
    }

    [Fact]
    public void BackKeyHeldThreeFrames_RaisesExitThreeTimes()
    {
        using var f = new BootFixture(true, ("myrequire.lua", Require), ("main.lua", Main));
        f.Start();
        // One frame completes the start, so that the exit callback exists before the key goes
        // down.
        f.RunFrames(1);
        f.Test.World.Input.SetKey(KeyCode.Escape, true);
        f.RunFrames(3);
        f.Test.World.Input.SetKey(KeyCode.Escape, false);
        // Two frames with the key up add nothing. The exit call follows the held key in each
        // frame, not just the moment it is pressed.
        f.RunFrames(2);
        Assert.Equal("3", f.Eval("boot.exits"));
    }

    [Fact]
    public void BeforeTheScriptStart_BackKeyLogsTheMissingName_AndPauseReachesHooksOnly()
    {
        // Without config the scripts stay unloaded, so each frame with the key held finds no exit
        // callback and logs its name once.
        using var f = new BootFixture(withConfig: false, ("myrequire.lua", Require), ("main.lua", Main));
        var hookPauses = 0;
        GameLoop.onApplicationPause += _ => hookPauses++;
        f.Start();
        f.Test.World.Input.SetKey(KeyCode.Escape, true);
        f.RunFrames(3);
        f.Test.World.NotifyPause(true);

        Assert.False(APP.GameInit);
        Assert.Equal(3, f.CountLogged("CallLuaFunction错误:没有找到 callback_player_exit_game"));
        Assert.Equal(1, hookPauses);
        // nil shows that not even myrequire.lua ran, since it would have created the table.
        Assert.Equal("nil", f.Eval("boot"));
    }

    [Fact]
    public void ScriptErrorDuringStart_RetriesTheWholeStartNextFrame_UntilItSucceeds()
    {
        // attempts is a Lua global that survives a failed start, so the state is kept between
        // tries. Tries 1 and 2 fail; the third gets as far as defining init_game.
        const string flakyMain = """
            attempts = (attempts or 0) + 1
            if attempts < 3 then error("not ready " .. attempts) end
            function init_game(code) started = true end
            """;
        using var f = new BootFixture(true, ("myrequire.lua", "x = 1"), ("main.lua", flakyMain));
        f.Start();
        // There is one try per frame: two frames give two failures, and the next frame succeeds.
        f.RunFrames(2);
        Assert.False(APP.GameInit);
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        Assert.Equal("3", f.Eval("attempts"));
        Assert.Equal("true", f.Eval("started"));
        Assert.True(f.CountLogged("not ready 1") >= 1);
    }

    [Fact]
    public void AScriptStartThatKeepsFailing_LogsTheErrorOnce_ThenACountAtMostOncePerSecond()
    {
        // The error comes from a nested function, and the one logged error must carry its stack
        // traceback.
        const string brokenMain = """
            local function deeper() error("always broken") end
            deeper()
            """;
        using var f = new BootFixture(true, ("myrequire.lua", "x = 1"), ("main.lua", brokenMain));
        f.Start();
        f.RunFrames(600);

        Assert.False(APP.GameInit);
        var errors = f.Test.Lines.Where(l => l.Type >= Arena.Engine.Logging.LogType.Error && l.Message.Contains("always broken", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains("stack traceback", errors[0].Message, StringComparison.Ordinal);
        var counts = f.Test.Lines.Count(l => l.Type == Arena.Engine.Logging.LogType.Warning && l.Message.Contains("the script start failed", StringComparison.Ordinal));
        var seconds = f.Test.World.Time.RealtimeSinceStartup;
        // One warning per started second plus one is allowed: after 9.4 seconds the upper limit is
        // 10 + 1 = 11. At least one must appear, so later failures do not pass silently.
        Assert.InRange(counts, 1, (int)Math.Ceiling(seconds) + 1);
    }

    [Fact]
    public void DistinctStartFailures_AreEachLoggedOnce_AndTheStartStillRetries()
    {
        // Odd and even tries fail with different texts, 40 in all, and try 41 succeeds. Because
        // the texts alternate, comparing a failure just with the previous one would log all 40.
        const string flakyMain = """
            attempts = (attempts or 0) + 1
            if attempts <= 40 then error(attempts % 2 == 0 and "even failure" or "odd failure") end
            function init_game(code) started = true end
            """;
        using var f = new BootFixture(true, ("myrequire.lua", "x = 1"), ("main.lua", flakyMain));
        f.Start();
        f.RunFrames(41);

        Assert.True(APP.GameInit);
        Assert.Equal("true", f.Eval("started"));
        Assert.Equal(1, f.Test.Lines.Count(l => l.Type >= Arena.Engine.Logging.LogType.Error && l.Message.Contains("even failure", StringComparison.Ordinal)));
        Assert.Equal(1, f.Test.Lines.Count(l => l.Type >= Arena.Engine.Logging.LogType.Error && l.Message.Contains("odd failure", StringComparison.Ordinal)));
        Assert.True(f.Test.Logged("the script start succeeded after 40 failed attempts"));
    }

    [Fact]
    public void TheShippedInitScene_CarriesTheFpsDisplay_SoScriptsCanShowIt()
    {
        const string fpsMain = """
            function init_game(code) UIManager.GetInstance():ShowFps() end
            function update_game() fps = UIManager.GetInstance():getFps() end
            """;
        using var f = new BootFixture(true, ("myrequire.lua", "x = 1"), ("main.lua", fpsMain));
        // The repository's real scene is loaded and the fixture's Start is not called, so the boot
        // under test is the GameInit component on the scene's GameLoader node.
        var scene = LauncherSceneTests.ContentFile("scenes", "Init.scene.json");
        // Done before the scene loads, because the scene's nodes carry component types of the
        // game.
        GameContentTypes.RegisterAll();
        f.Test.World.Scenes.RegisterFile("Init", scene);
        Assert.True(f.Test.World.Scenes.LoadScene("Init"));
        f.RunFrames(90);

        var loader = f.Test.World.FindNode("GameLoader");
        Assert.NotNull(loader);
        Assert.True(APP.GameInit);
        Assert.NotNull(loader!.GetComponent<DebugGUI>());
        Assert.True(loader.GetComponent<Arena.Engine.Rendering.TextLabel>()!.Enabled);
        // The Lua state is taken from the scene's own GameInit, since the fixture's boot was not
        // started here.
        var probe = loader.GetComponent<GameInit>()!.State!;
        // fps is a Lua global, so the comparison runs in Lua; a failed assert makes DoString
        // return false, and its message includes the measured value.
        Assert.True(probe.DoString("assert(fps > 50, 'no frame rate: ' .. tostring(fps))", "probe"));
    }

    [Fact]
    public void MissingScriptFile_IsLoggedAndSkipped()
    {
        // myrequire.lua is left out on purpose. A missing file is logged but, unlike a script
        // error, does not fail the start.
        using var f = new BootFixture(true, ("main.lua", "function init_game(c) ok = c end"));
        f.Start();
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        Assert.Equal(1, f.CountLogged("**** fail to get lua module file: myrequire.lua"));
        Assert.Equal("0", f.Eval("ok"));
    }

    [Fact]
    public void Quit_CallsTheScriptsOnce_AndLaterRaisesAreNoOps()
    {
        using var f = new BootFixture(true, ("myrequire.lua", "quits = 0"), ("main.lua", "function OnApplicationQuit() quits = quits + 1 end function update_game() end"));
        var quitHooks = 0;
        GameLoop.onApplicationQuit += () => quitHooks++;
        f.Start();
        f.RunFrames(1);
        f.Test.World.Shutdown();
        // A repeated shutdown must not raise the quit hooks again, so the count stays at 1.
        f.Test.World.Shutdown();
        Assert.Null(f.Boot.State);
        Assert.Equal(1, quitHooks);
        // Once the Lua state is gone, a script call answers false instead of throwing.
        Assert.False(APP.EventManager.CallLuaFunc(EventNames.CALLBACK_UPDATE_GAME));
        Assert.Contains(f.Test.Lines, l => l.Message.Contains("disposed"));
    }
}
