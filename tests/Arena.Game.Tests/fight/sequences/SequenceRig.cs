using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Logging;
using Arena.Game.Tests.presentation.camera;

namespace Arena.Game.Tests.fight.sequences;

/// <summary>
/// The camera rig at 60 frames per second with a fight manager that found its controller, a
/// script global <c>fm</c> for it, a script log <c>events</c> that <c>note(text)</c> appends to,
/// and a stand-in member 7 whose model carries a child "Head".
/// </summary>
internal sealed class SequenceRig : IDisposable
{
    public SequenceRig()
    {
        Camera = new CameraRig();
        Fight = APP.FightManager;
        Assert.Same(Camera.Ctrl, Fight.cameraCtrl);
        Model = new Node("Model") { Position = new Vector3(0, 0, 10) };
        Head = new Node(Model, "Head") { LocalPosition = new Vector3(4, 2, 0) };
        CameraMemberLookup.ModelNode = id => id == MemberId ? Model : null;
        Run("""
            fm = APP.FightManager
            events = {}
            function note(text) events[#events + 1] = tostring(text) end
            """);
        Hear("note");
        // One frame first, so a first advance inside a script call sees a whole frame's time.
        RunFrames(1);
        _baseline = Camera.Test.Lines.Count;
    }

    // Log lines of the set-up (the fight manager's own start) are not the test's.
    private readonly int _baseline;

    public const int MemberId = 7;

    public CameraRig Camera { get; }

    public FightManager Fight { get; }

    public Node Model { get; }

    public Node Head { get; }

    public Node Root => Camera.Root;

    public void Run(string chunk) => Camera.Run(chunk);

    /// <summary>Lets <see cref="EventManager"/> find the script functions of these names.</summary>
    public void Hear(params string[] names) => Camera.HearCallbacks(names);

    public void RunFrames(int n) => Camera.RunFrames(n);

    /// <summary>The script log, joined by commas.</summary>
    public string Events => Eval("table.concat(events, ',')");

    /// <summary>Runs frame by frame until <paramref name="done"/>; answers the frames run, or fails after <paramref name="max"/>.</summary>
    public int FramesUntil(Func<bool> done, int max = 600)
    {
        for (var frames = 1; frames <= max; frames++)
        {
            RunFrames(1);
            if (done()) return frames;
        }
        Assert.Fail($"not done after {max} frames; events: {Events}");
        return max;
    }

    public string Eval(string expression)
    {
        Run($"function __probe() return tostring({expression}) end");
        using var probe = Camera.Lua.GetFunction("__probe")!;
        Assert.True(probe.Invoke(out string result), probe.LastError);
        return result;
    }

    public float EvalFloat(string expression) => float.Parse(Eval(expression), CultureInfo.InvariantCulture);

    public IEnumerable<string> Errors => Camera.Test.Lines.Skip(_baseline).Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public void Dispose() => Camera.Dispose();
}
