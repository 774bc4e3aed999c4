using Arena.Engine;
using Arena.Engine.Rendering;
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

    public void Build(Scene scene)
    {
        AddPostVolume(scene);
        new Node(scene, "GameLoader").AddComponent<FightSandboxHost>();
    }

    /// <summary>
    /// The fight's post-processing volume, so the scripts' render settings (warning vignette, fade,
    /// render scale, bloom) have something to act on: everything starts neutral.
    /// </summary>
    private static void AddPostVolume(Scene scene)
    {
        RendererFeatures.Install(scene.World);
        var profile = new VolumeProfile("FightSandboxProfile");
        var bloom = profile.Add<CustomBloom>(overrides: true);
        bloom.threshold.Value = 0.95f;
        bloom.intensity.Value = 0.4f;
        bloom.blurradius.Value = 2f;
        var vignette = profile.Add<VignetteColor>(overrides: true);
        vignette.vignettenColor.Value = new Color(0.8f, 0.04f, 0.06f);
        vignette.vignetteIntensity.Value = 0f;
        vignette.vignetteSmoothness.Value = 0.8f;
        var scale = profile.Add<AllowDynamicResolution>(overrides: true);
        scale.ScaleFactor.Value = 1f;
        scene.World.GetOrAddSystem<VolumeManager>().RegisterProfile(profile);
        var node = new Node(scene, "Post Volume");
        node.AddComponent<Volume>().ProfileName = profile.Name;
        // The host loads the fight scene over this one; the volume stays for the fight.
        node.DontDestroyOnLoad();
    }
}
