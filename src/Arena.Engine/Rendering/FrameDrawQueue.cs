namespace Arena.Engine.Rendering;

/// <summary>Meshes to draw in the current frame (see <see cref="Graphics.DrawMesh"/>); emptied at the end of each frame.</summary>
public sealed class FrameDrawQueue : WorldSystem
{
    private readonly List<MeshDraw> _draws = new();

    public override int Order => int.MaxValue - 1;

    public IReadOnlyList<MeshDraw> Draws => _draws;

    public void Add(in MeshDraw draw) => _draws.Add(draw);

    public override void EndOfFrame() => _draws.Clear();
}
