using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const string FresnelName = "_Fresnel";
    private const string MissingNode = "找不到对应的节点!!!!";

    private bool _ghostTrailLooked;

    // The flash's getter and setter, made once per body material: every hit flashes the member.
    private Material? _flashMaterial;
    private Func<float>? _flashGet;
    private Action<float>? _flashSet;

    public void SetColliderEnable(float is_open, string node)
    {
        if (MemberChildQuiet(node) is not { } n)
        {
            Debug.LogError(MissingNode);
            return;
        }
        if (n.GetComponent<BoxCollider>() is not { } box) return;
        if (is_open == 1f) box.Enabled = true;
        else if (is_open == 0f) box.Enabled = false;
    }

    /// <summary>Depth of the box on <paramref name="node"/>; type 1 starts the box at the node and reaches forward, type 0 centres it one unit back.</summary>
    public void SetColliderSize(float size, string node, int setType)
    {
        if (MemberChildQuiet(node) is not { } n)
        {
            Debug.LogError(MissingNode);
            return;
        }
        if (n.GetComponent<BoxCollider>() is not { } box || setType is not (0 or 1)) return;
        box.Size = new Vector3(box.Size.X, box.Size.Y, size);
        var c = box.Center;
        box.Center = new Vector3(c.X, c.Y, setType == 1 ? size * 0.5f : (size - 1f) * 0.5f);
    }

    /// <summary>Shows or hides the node at the "/"-separated path below the root.</summary>
    public void SetMemberColider(string name, bool state)
    {
        if (Live?.Find(name ?? string.Empty) is { } n) n.SetActive(state);
    }

    /// <summary>The bottom corners of the "Collider" box: front right, front left, back right, back left.</summary>
    public Vector3[] GetColliderRect()
    {
        var corners = new Vector3[4];
        if (MemberChildQuiet("Collider") is not { } n) return corners;
        var box = n.GetComponent<BoxCollider>();
        var s = box?.Size ?? Vector3.Zero;
        var c = n.Position + (box?.Center ?? Vector3.Zero);
        var f = n.Forward * (s.Z / 2f);
        var r = n.Right * (s.X / 2f);
        var u = n.Up * (s.Y / 2f);
        corners[0] = c + f + r - u;
        corners[1] = c + f - r - u;
        corners[2] = c - f + r - u;
        corners[3] = c - f - r - u;
        return corners;
    }

    public Vector3 GetColliderSize() => boxCollider is { IsAlive: true } box ? box.Size : Vector3.Zero;

    /// <summary>Half-extents of the body renderer's bounds; (0, 1, 0) without "Body" or renderer.</summary>
    public Vector3 GetBodyBoundsSize()
    {
        if (MemberChildQuiet("Body")?.GetComponent<Renderer>() is not { } r) return new Vector3(0, 1, 0);
        return r.Bounds.Extents;
    }

    /// <summary>Pulses the body material's "_Fresnel" 0→1 and back, <paramref name="loop"/> times (negative: for ever).</summary>
    public void DoFlash(float duration, int loop)
    {
        if (renderer is not { IsAlive: true } r) return;
        var material = r.Material;
        Tweens.Kill(material);
        material.SetFloat(FresnelName, 0f);
        var loops = loop >= 0 ? 2 * loop : loop;
        if (!ReferenceEquals(_flashMaterial, material) || _flashGet is null || _flashSet is null)
        {
            // A flash still running on an earlier material keeps the delegates it was given.
            var m = material;
            _flashGet = () => m.GetFloat(FresnelName);
            _flashSet = v => m.SetFloat(FresnelName, v);
            _flashMaterial = material;
        }
        Tweens.To(_flashGet, _flashSet, 1f, duration)
            .SetLoops(loops, LoopType.Yoyo)
            .SetTarget(material);
    }

    public void SetGhostTrail(bool open)
    {
        if (renderer is not { IsAlive: true } r) return;
        if (!_ghostTrailLooked || ghostTrail is not { IsAlive: true })
        {
            ghostTrail = r.Node.GetComponent<AboutVFXGhostTrail>();
            _ghostTrailLooked = true;
        }
        if (ghostTrail is { IsAlive: true } trail) trail.openGhostTrail = open;
    }

    public void SetShadowActive(bool isOn)
    {
        if (MemberChildQuiet("Body")?.GetComponent<Renderer>() is { } r) r.CastShadows = isOn;
    }

    /// <summary>Tweens member child <paramref name="name"/> (the root when missing): "position", "rotation" (added, short way) or "scale".</summary>
    public void Tween(string name, string type, float x, float y, float z, float duration)
    {
        if ((MemberChildQuiet(name) ?? Live) is not { } n) return;
        var v = new Vector3(x, y, z);
        switch (type)
        {
            case "position":
                Tweens.Move(n, v, duration);
                break;
            case "rotation":
                Tweens.Rotate(n, n.EulerAngles + v, duration);
                break;
            case "scale":
                Tweens.Scale(n, v, duration);
                break;
        }
    }
}
