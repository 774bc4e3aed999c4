using Arena.Engine;
using Arena.Engine.Audio;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Plays a one-shot click on its node's audio source every second, over the looping hum.</summary>
public sealed class SandboxClicker : Component
{
    private float _wait = 1f;

    public AudioClip? Click { get; set; }

    protected override void Update()
    {
        _wait -= World.Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait += 1f;
        Node.GetComponent<AudioSource>()?.PlayOneShot(Click, 0.8f);
    }
}
