using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;
using Color = Arena.Engine.Mathematics.Color;

namespace Arena.Game;

public sealed partial class FightBullet
{
    private const string MainColorName = "_MainColor";
    private const string EffectHolderName = "Effect";
    private const float ReboundReach = 5f;

    /// <summary>
    /// Plays state <paramref name="clipName"/> from its start at <paramref name="speedpercent"/>
    /// percent speed on the root's own controller (wired with an event relay on first use).
    /// </summary>
    public void PlayAnimation(string clipName, float speedpercent)
    {
        ShareNode();
        if (Live is not { } node) return;
        if (animator is not { IsAlive: true })
        {
            animator = node.GetComponent<Animator>();
            if (animator is null) return;
            aniCallBack = node.AddComponent<AnimationCallBack>();
            aniCallBack.Init(id, animator);
        }
        animator.Speed = speedpercent / 100f;
        animator.Play(clipName ?? string.Empty, 0, 0f);
    }

    /// <summary>Tweens "_MainColor" of every hit volume's mesh renderer to (r, g, b, 1) over <paramref name="duration"/> seconds.</summary>
    public void SetColor(float r, float g, float b, float duration)
    {
        ShareNode();
        var end = new Color(r, g, b, 1f);
        foreach (var volume in bulletList)
        {
            if (volume is not { IsAlive: true } || volume.GetComponent<MeshRenderer>() is not { } render) continue;
            var material = render.Material;
            bulletRender = render;
            bulletMat = material;
            var start = material.HasColor(MainColorName) ? material.GetColor(MainColorName) : material.Color;
            material.SetColor(MainColorName, start);
            Tweens.To(() => material.GetColor(MainColorName), c =>
            {
                material.SetColor(MainColorName, c);
                material.Color = c;
            }, end, duration);
        }
    }

    /// <summary>Shows or hides the nodes at <paramref name="name"/> + two-digit index, for each index from start to end.</summary>
    public void SetBulletColider(string name, int startIndex, int endIndex, bool state)
    {
        ShareNode();
        if (Live is not { } root) return;
        for (var i = startIndex; i <= endIndex; i++)
        {
            var path = (name ?? string.Empty) + i.ToString("00", CultureInfo.InvariantCulture);
            root.Find(path)?.SetActive(state);
        }
    }

    /// <summary>
    /// An effect made from <paramref name="game_model"/> under the holder "Effect" and queued for
    /// <see cref="PlayAllEffect"/>; none without that holder.
    /// </summary>
    public FightEffect? AddEffect(string game_model, float time, string effectState)
    {
        ShareNode();
        if (!childList.TryGetValue(EffectHolderName, out var holder) || !holder.IsAlive) return null;
        var effect = new FightEffect();
        effect.Initialize(game_model, holder, time, 0, 0, 0, 0, 0, 0, effectState);
        effectQueue.Enqueue(effect);
        return effect;
    }

    public void PlayAllEffect() => isPlayEffect = true;

#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    /// <summary>Does nothing (kept for scripts).</summary>
    public void AddHangEffect(List<string> effects)
    {
    }
#pragma warning restore IDE0060

    /// <summary>
    /// Turns the bullet off a wall within 5 units ahead (layer "Wall" only): the new heading is the
    /// way to the hit point mirrored about the wall's normal, kept level. No wall: nothing changes.
    /// </summary>
    public void ReboundBullet()
    {
        if (Live is not { } node) return;
        var layer = Layers.NameToLayer("Wall");
        if (layer < 0) return;
        var origin = node.Position;
        if (!Physics.Raycast(origin, node.Forward, out var hit, ReboundReach, 1 << layer)) return;
        var reflected = Vector3.Reflect(hit.Point - origin, hit.Normal);
        reflected.Y = 0f;
        if (reflected.LengthSquared() < 1e-8f) return;
        node.Forward = Vector3.Normalize(reflected);
    }
}
