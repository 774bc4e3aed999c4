using System.Numerics;
using Arena.Engine;
using Arena.Engine.Effects;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// One placed visual effect: a particle-system node template from an asset bundle, instantiated
/// once, played, moved, scaled and removed again. The effect owns its instance node and the
/// bundle hold it took; <see cref="Dispose"/> gives both back. A missing template leaves the
/// effect without an instance (logged); queries then answer nothing. Main thread.
/// </summary>
[LuaExport]
public sealed partial class FightEffect : IDisposable
{
    /// <summary>The particle system on the instance's root; null without an instance or without one there.</summary>
    [LuaHidden]
    public ParticleSystem? particle;

    /// <summary>A "once" effect: its root system's start-lifetime multiplier; a parented effect: the time it was given.</summary>
    public float deleteTime = -1f;

    public int effectId;

    public string m_effectState = string.Empty;

    /// <summary>The bundle file name of the model path's first segment (standard creation only); the play limits key on it.</summary>
    public string assetBundleName = string.Empty;

    public string m_game_model = string.Empty;

    private Node? _instance;

    /// <summary>The bundle this effect loaded and has not yet released; null when it holds none.</summary>
    private string? _heldBundle;

    // Scratch for the trail walk of Play: one per thread, as each world plays its effects on its
    // own main thread (several run side by side in the tests).
    [ThreadStatic] private static List<TrailRenderer>? t_trailScratch;

    /// <summary>The instance node while it exists.</summary>
    private Node? Live => _instance is { IsAlive: true } n ? n : null;

    /// <summary>The bundle this effect holds now (null for none); the fight manager's release checks use it.</summary>
    [LuaHidden]
    public string? HeldBundle => _heldBundle;

    /// <summary>Starts the particle systems of the instance unless the play limits refuse (see <see cref="FightManager.isAllowPlayEffect"/>); trails start fresh.</summary>
    public void Play()
    {
        var node = Live;
        if (node is null) return;
        if (!FightManager.GetInstance().isAllowPlayEffect(assetBundleName)) return;
        var trails = t_trailScratch ??= new List<TrailRenderer>();
        trails.Clear();
        node.GetComponentsInChildren(trails, includeInactive: true);
        for (var i = 0; i < trails.Count; i++) trails[i].Clear();
        trails.Clear();
        if (particle is { IsAlive: true } ps && !ps.IsPlaying) ps.Play();
    }

    public bool IsPlaying() => Live is not null && particle is { IsAlive: true } ps && ps.IsPlaying;

    public void Pause()
    {
        if (Live is not null && particle is { IsAlive: true } ps && !ps.IsPaused) ps.Pause();
    }

    public void Stop()
    {
        if (Live is not null && particle is { IsAlive: true } ps && !ps.IsStopped) ps.Stop();
    }

    /// <summary>A "once" effect loses its particle system at once; the node stays for the scripts to remove.</summary>
    public void setAutoRelease()
    {
        if (m_effectState != "once" || particle is null) return;
        particle.Destroy();
        particle = null;
    }

    public float getDeleteTime() => deleteTime;

    public void SetId(int id)
    {
        effectId = id;
        if (Live is { } node) node.Name = node.Name.Replace("(Clone)", "(" + AssetBundleHelper.IntToString(id) + ")", StringComparison.Ordinal);
    }

    public int GetId() => effectId;

    /// <summary>Activates or deactivates the instance at once; <paramref name="delay"/> is accepted and not used.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void SetActive(bool active, float delay) => Live?.SetActive(active);
#pragma warning restore IDE0060

    public Node? GetGameObject() => Live;

    /// <summary>Releases the bundle hold (counted, never forced) and destroys the instance.</summary>
    public void Remove()
    {
        CancelIndicator();
        // Counted, not forced: a forced unload would drop the bundle under every other effect,
        // member or bullet still using it.
        if (_heldBundle is { } bundle)
        {
            _heldBundle = null;
            ABResources.GetInstance().UnloadBundle(bundle, false);
        }
        if (Live is { } node) node.Destroy();
        _instance = null;
        particle = null;
    }

    public void Dispose() => Remove();

    /// <summary>The instance, or null with an error line naming the operation (placement calls need one).</summary>
    private Node? Require(string operation)
    {
        if (Live is { } node) return node;
        Debug.LogError("FightEffect." + operation + ": no instance (game_model:" + m_game_model + ")");
        return null;
    }

    public override string ToString() => "FightEffect(" + m_game_model + ", id " + effectId + ")";
}
