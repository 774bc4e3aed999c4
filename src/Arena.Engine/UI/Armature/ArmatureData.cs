using System.Numerics;

namespace Arena.Engine.UI.Armature;

/// <summary>
/// A 2D armature as authored in a UI package: bones in a tree (parents listed before their
/// children), what is drawn on them, and named animations of keyframed bone values. Immutable
/// once read; one copy is shared by every display of it.
/// </summary>
public sealed class ArmatureData
{
    internal ArmatureData(string package, string name, BoneData[] bones, AttachmentData[] attachments, Dictionary<string, ArmatureAnimation> animations, string? defaultAnimation)
    {
        Package = package;
        Name = name;
        Bones = bones;
        Attachments = attachments;
        Animations = animations;
        DefaultAnimation = defaultAnimation;
    }

    /// <summary>The UI package it came from, whose images its attachments name.</summary>
    public string Package { get; }

    public string Name { get; }

    /// <summary>Bones in order; every parent comes before its children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }

    /// <summary>What is drawn, in drawing order (later on top).</summary>
    public IReadOnlyList<AttachmentData> Attachments { get; }

    public IReadOnlyDictionary<string, ArmatureAnimation> Animations { get; }

    /// <summary>The animation a new display starts with (its own play count), or none.</summary>
    public string? DefaultAnimation { get; }

    /// <summary>The index of the bone named <paramref name="name"/>, or -1.</summary>
    public int IndexOfBone(string name)
    {
        for (var i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == name) return i;
        return -1;
    }
}

/// <summary>A bone's setup pose relative to its parent: x right and y down in UI pixels, rotation in degrees clockwise on screen.</summary>
public sealed record BoneData(string Name, int Parent, Vector2 Position, float Rotation, Vector2 Scale);

public enum AttachmentShape { Rect, Ellipse, Image }

/// <summary>
/// A shape or an image on a bone, centred at <see cref="Offset"/> in the bone's space and turned
/// by <see cref="Rotation"/> degrees. <see cref="Image"/> names an image of the package.
/// </summary>
public sealed record AttachmentData(string Name, int Bone, AttachmentShape Shape, Vector2 Offset, Vector2 Size, float Rotation, Color Color, string? Image);

/// <summary>The bone value a track drives.</summary>
public enum BoneProperty { X, Y, Rotation, ScaleX, ScaleY }

/// <summary>One key of a track: a time in seconds and a value.</summary>
public readonly record struct ArmatureKey(float Time, float Value);

/// <summary>
/// The keys of one bone value, by rising time. Between keys the value moves linearly, or holds
/// the earlier key's value when <see cref="Stepped"/>; before the first key it is the first
/// value, after the last the last. Positions and rotations add to the setup pose, scales multiply it.
/// </summary>
public sealed record ArmatureTrack(int Bone, BoneProperty Property, bool Stepped, ArmatureKey[] Keys)
{
    public float Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        // keys[i - 1].Time < time <= keys[i].Time
        if (keys[i].Time == time) return keys[i].Value;
        var a = keys[i - 1];
        if (Stepped) return a.Value;
        var b = keys[i];
        return a.Value + (b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time));
    }
}

/// <summary>A named animation: its length in seconds, its default play count (0 loops) and its tracks.</summary>
public sealed record ArmatureAnimation(string Name, float Duration, int PlayTimes, ArmatureTrack[] Tracks);
