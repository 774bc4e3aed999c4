using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>
/// A headless world at 60 frames per second with the fight's camera rig: "CameraRoot" carrying the
/// controller, its child "Camera" with the main camera, and a Lua state that can see the exported
/// classes and hears the camera's script callbacks.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public CameraRig()
    {
        Test = new TestWorld();
        Root = new Node("CameraRoot");
        CameraNode = new Node(Root, "Camera") { Tag = Camera.MainCameraTag };
        Camera = CameraNode.AddComponent<Camera>();
        Ctrl = Root.AddComponent<CameraCtrl>();
        Lua = Test.Lua();
        Test.Host.Start();
    }

    public TestWorld Test { get; }

    public Node Root { get; }

    public Node CameraNode { get; }

    public Camera Camera { get; }

    public CameraCtrl Ctrl { get; }

    public LuaState Lua { get; }

    /// <summary>A node at <paramref name="position"/> facing +z.</summary>
    public Node Place(string name, Vector3 position) => new(name) { Position = position };

    public void RunFrames(int n) => Test.Host.RunFrames(n);

    /// <summary>Runs a chunk; a script error fails the test with its message.</summary>
    public void Run(string chunk)
    {
        var error = Lua.TryDoString(chunk, "=test");
        Assert.Null(error);
    }

    /// <summary>Calls the global script function <paramref name="name"/> with the given values.</summary>
    public void Call<T1, T2>(string name, T1 a, T2 b)
    {
        using var fn = Lua.GetFunction(name);
        Assert.NotNull(fn);
        Assert.True(fn!.Call(a, b), fn.LastError);
    }

    public void Call<T1, T2, T3>(string name, T1 a, T2 b, T3 c)
    {
        using var fn = Lua.GetFunction(name);
        Assert.NotNull(fn);
        Assert.True(fn!.Call(a, b, c), fn.LastError);
    }

    /// <summary>Routes the named callbacks to the script's global functions of the same names.</summary>
    public void HearCallbacks(params string[] names)
    {
        foreach (var name in names) EventManager.GetInstance().AddLuaFunc(name, Lua.GetFunction(name));
    }

    public void Dispose() => Test.Dispose();
}
