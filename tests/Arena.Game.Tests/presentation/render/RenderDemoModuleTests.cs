/*
 * Runs the sandbox's render demo script against a volume with a vignette and a render scale. Load
 * boots the scripts, builds the volume, loads the Lua module into the global demo and starts it;
 * the tests then call demo.update with chosen times and read the volume's values. Time passes only
 * through those arguments, so no frames are needed.
 */
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.presentation.behaviours;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.render;

public class RenderDemoModuleTests
{
    private static (BootFixture F, VignetteColor Vignette, AllowDynamicResolution Dynamic) Load()
    {
        var f = BehaviourScripts.Boot();
        var profile = new VolumeProfile("sandbox post");
        var vignette = profile.Add<VignetteColor>();
        var dynamic = profile.Add<AllowDynamicResolution>();
        new Node("PostVolume").AddComponent<Volume>().Profile = profile;
        var source = File.ReadAllText(RepositoryContent.PathOf("devscenes", "fight-sandbox", "render_demo.lua"));
        // The module's source is wrapped in a function, so what it returns becomes the global
        // demo. The line break before "end" keeps a comment on the source's last line from
        // swallowing it.
        Assert.True(f.Boot.State!.DoString("demo = (function()\n" + source + "\nend)()", "render_demo.lua"));
        Run(f, "demo.start()");
        return (f, vignette, dynamic);
    }

    private static void Run(BootFixture f, string chunk) => Assert.True(f.Boot.State!.DoString(chunk, "test"));

    [Fact]
    public void WithoutKeys_TheDemoSwitchesTheWarningAndTheScaleOnATimer()
    {
        var (f, vignette, dynamic) = Load();
        // Load hands over a live fixture, and the caller has to dispose it.
        using var _ = f;
        Assert.Equal(0f, vignette.vignetteIntensity.Value);
        Assert.Equal(1f, dynamic.ScaleFactor.Value);

        // 2.1 seconds in total: the warning comes on first. At 4.1 the scale drops, and at 6.1 the
        // warning goes off while the scale stays, so the two take turns.
        Run(f, "demo.update(1.0); demo.update(1.1)");
        Assert.Equal(0.7f, vignette.vignetteIntensity.Value);
        Assert.Equal(1f, dynamic.ScaleFactor.Value);
        Run(f, "demo.update(2.0)");
        Assert.Equal(0.5f, dynamic.ScaleFactor.Value);
        Run(f, "demo.update(2.0)");
        Assert.Equal(0f, vignette.vignetteIntensity.Value);
        Assert.Equal(0.5f, dynamic.ScaleFactor.Value);
    }

    [Fact]
    public void WithTheInputSurface_VAndRSwitchAtOnce()
    {
        var (f, vignette, dynamic) = Load();
        using var _ = f;
        // The script sees a key surface only because the test defines this global. 0.1 seconds is
        // too short for the timer, so both changes come from the keys.
        Run(f, "Input = { GetKeyDown = function(key) return key == 'V' or key == 'R' end }; demo.update(0.1)");

        Assert.Equal(0.7f, vignette.vignetteIntensity.Value);
        Assert.Equal(0.5f, dynamic.ScaleFactor.Value);
        // select(1, ...) passes on both results but tostring uses just the first. The booleans
        // need tostring because table.concat accepts only strings and numbers.
        Assert.Equal("true,true", f.Eval("table.concat({tostring(select(1, demo.state())), tostring(select(2, demo.state()))}, ',')"));
    }
}
