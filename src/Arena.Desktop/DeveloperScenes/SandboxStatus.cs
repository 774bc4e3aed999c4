/*
 * Polls the nodes named Fountain and Sound and the volume stack, and writes their figures as one
 * line into the TextLabel on its own node.
 */
using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Engine.Effects;
using Arena.Engine.Rendering;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Writes live figures of the sandbox into its text label twice a second.</summary>
public sealed class SandboxStatus : Component
{
    /// <summary>
    /// Starts at zero, so the first update writes at once.
    /// </summary>
    private float _wait;

    protected override void Update()
    {
        _wait -= World.Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = 0.5f;
        var label = Node.GetComponent<TextLabel>();
        if (label is null) return;
        var fountain = World.FindNode("Fountain")?.GetComponent<ParticleSystem>();
        var sound = World.FindNode("Sound")?.GetComponent<AudioSource>();
        var stack = World.GetSystem<VolumeManager>()?.Stack;
        // A missing stack counts as off, as missing nodes count as 0.
        var bloomOn = stack?.GetComponent<CustomBloom>().Active ?? false;
        label.Text = $"particles {fountain?.ParticleCount ?? 0} · voices {sound?.VoiceCount ?? 0} · bloom {(bloomOn ? "on" : "off")} · render scale {RenderScale.Current(World):0.##}";
    }
}
