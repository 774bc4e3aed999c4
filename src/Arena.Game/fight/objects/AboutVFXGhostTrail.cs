using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// Leaves fading after-images of the skinned model on its node while <see cref="openGhostTrail"/>
/// is on: every <see cref="intervalTime"/> seconds the current pose is baked into a new mesh and
/// drawn each frame, in place, with its own copy of <see cref="ghostMaterial"/>; after
/// <see cref="lifeTime"/> its "_Opacity" falls to 0 over <see cref="fadeTime"/> and it is freed.
/// Switching off stops new after-images only. Runs late in the frame, after every update.
/// </summary>
public sealed class AboutVFXGhostTrail : Component
{
#pragma warning disable IDE1006 // the names the character templates use
    public bool openGhostTrail { get; set; }

    /// <summary>Copied once per after-image; made from <see cref="GhostColor"/> at start when the template sets none.</summary>
    public Material? ghostMaterial { get; set; }

    public float intervalTime { get; set; } = 0.2f;

    public float lifeTime { get; set; } = 0.5f;

    public float fadeTime { get; set; } = 0.3f;

    public float updateTime { get; set; }

    public SkinnedMeshRenderer? skinnedMesh { get; set; }
#pragma warning restore IDE1006

    /// <summary>The colour of the material made when the template gives none (a glow over what is behind).</summary>
    public Color GhostColor { get; set; } = new(0.45f, 0.8f, 1f, 0.55f);

    /// <summary>Live after-images, oldest first.</summary>
    public List<AboutVFXGhostItem> ghostList { get; } = new();

    protected override void Start()
    {
        skinnedMesh ??= Node.GetComponent<SkinnedMeshRenderer>();
        ghostMaterial ??= new Material("Unlit", "Ghost") { Color = GhostColor, BlendMode = BlendMode.Additive, RenderQueue = 3000 };
    }

    protected override void LateUpdate()
    {
        var dt = World.Time.DeltaTime;
        if (openGhostTrail)
        {
            updateTime += dt;
            if (updateTime >= intervalTime)
            {
                // The remainder is dropped: the next after-image comes a full interval later.
                updateTime = 0f;
                MakeGhost();
            }
        }
        if (ghostList.Count == 0) return;
        for (var i = ghostList.Count - 1; i >= 0; i--)
        {
            var ghost = ghostList[i];
            if (!(ghost.Age > lifeTime)) continue;
            ghost.FadeLerp += dt / fadeTime;
            ghost.Alpha = 1f + (0f - 1f) * Math.Clamp(ghost.FadeLerp, 0f, 1f);
            if (ghost.FadeLerp > 1f)
            {
                ghost.Destroy();
                ghostList.RemoveAt(i);
            }
            else
            {
                ghost.Mat.SetFloat(Material.OpacityName, ghost.Alpha);
            }
        }
        var layer = Node.Layer;
        for (var i = 0; i < ghostList.Count; i++)
        {
            var ghost = ghostList[i];
            ghost.Age += dt;
            Graphics.DrawMesh(ghost.Mesh, ghost.Matrix, ghost.Mat, layer);
        }
    }

    private void MakeGhost()
    {
        if (skinnedMesh is not { IsAlive: true } body || ghostMaterial is null) return;
        var mesh = new Mesh("ghost");
        body.BakeMesh(mesh);
        ghostList.Add(new AboutVFXGhostItem(mesh, Node.LocalToWorldMatrix, new Material(ghostMaterial)));
    }

    protected override void OnDestroy()
    {
        foreach (var ghost in ghostList) ghost.Destroy();
        ghostList.Clear();
    }
}
