using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Audio;
using Arena.Engine.Physics;

namespace Arena.Game;

/// <summary>
/// A gold piece lying in a map: when a collider on the "Player" layer enters its trigger it shows
/// its pickup effect, hides itself and tells the scripts through "callback_gold" with
/// <see cref="Count"/>. Other layers (monsters walking over it) collect nothing. Placed by map
/// templates; its trigger contacts arrive on the main thread during the physics step.
/// </summary>
public sealed class GameGold : Component, ITriggerListener, IAssetReferencing
{
    private const string PlayerLayerName = "Player";
    private static int _playerLayer = -1;

    /// <summary>Shown on pickup; in content, the child or sibling named by <see cref="EffectNode"/>.</summary>
    public Node? onTriggerEffect;

    /// <summary>The amount reported to the scripts.</summary>
    public int Count { get; set; } = 1;

    /// <summary>Name of the child (or else sibling) that becomes <see cref="onTriggerEffect"/>: content's way to point at it.</summary>
    public string EffectNode { get; set; } = "Effect";

    /// <summary>Name of a sound clip in the template's bundle played on pickup; empty for none.</summary>
    public string PickSound { get; set; } = string.Empty;

    /// <summary>The clip named by <see cref="PickSound"/>, once resolved.</summary>
    public AudioClip? pickClip;

    /// <summary>The layer number of "Player", looked up once for every gold piece (−1 until then).</summary>
    public static int PlayerLayer => _playerLayer;

    void IAssetReferencing.ResolveAssets(IAssetResolver resolver)
    {
        if (PickSound.Length > 0) pickClip = resolver.ResolveAsset(PickSound) as AudioClip;
    }

    protected override void Awake()
    {
        if (_playerLayer < 0) _playerLayer = Layers.NameToLayer(PlayerLayerName);
        // A sibling stays visible when the gold hides itself; a child would hide with it.
        if (onTriggerEffect is null && EffectNode.Length > 0) onTriggerEffect = Node.Find(EffectNode) ?? Node.Parent?.Find(EffectNode);
    }

    void ITriggerListener.OnTriggerEnter(Collider other)
    {
        // Hidden means collected: a second collider entering in the same step collects nothing.
        if (!Node.ActiveSelf || _playerLayer < 0 || other.Node.Layer != _playerLayer) return;
        if (onTriggerEffect is { IsAlive: true } effect)
        {
            effect.SetActive(true);
            if (pickClip is not null && (effect.GetComponent<AudioSource>() ?? effect.AddComponent<AudioSource>()) is { } source)
                source.PlayOneShot(pickClip);
        }
        Node.SetActive(false);
        // A missing or failing script function is not the pickup's concern.
        FightManager.OptionalScriptFunction(EventNames.CALLBACK_GOLD)?.Call(Count);
    }

    void ITriggerListener.OnTriggerStay(Collider other)
    {
    }

    void ITriggerListener.OnTriggerExit(Collider other)
    {
    }
}
