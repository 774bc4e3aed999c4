namespace Arena.Engine.Rendering;

/// <summary>
/// Gives templates a way to describe a <see cref="SkinnedMeshRenderer"/>'s parts in content:
/// on wake it fills the renderer on its node (added when missing) with <see cref="Parts"/>, each
/// bound to the bone its path names. A path that names no node is logged and left out.
/// </summary>
public sealed class SkinnedBody : Component
{
    public List<SkinnedBodyPart> Parts { get; set; } = new();

    protected internal override void Awake()
    {
        var renderer = Node.GetOrAddComponent<SkinnedMeshRenderer>();
        renderer.ClearParts();
        foreach (var part in Parts)
        {
            var bone = string.IsNullOrEmpty(part.Bone) ? Node : Node.Find(part.Bone);
            if (bone is null)
            {
                Debug.LogWarning($"SkinnedBody on {Node.Name}: no bone '{part.Bone}'");
                continue;
            }
            renderer.AddPart(bone, part.Shape, part.Position, part.Scale, part.Color, MathUtil.FromEuler(part.Rotation));
        }
    }
}
