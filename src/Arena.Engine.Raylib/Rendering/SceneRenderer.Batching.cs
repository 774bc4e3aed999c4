using System.Numerics;
using System.Runtime.InteropServices;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Primitive draws that share mesh, program, texture and blend state go to GL as one instanced
/// draw: <see cref="DrawBatchPlan"/> decides which share, this part draws them. A batch of one,
/// a draw with state of its own (a render texture) and every draw when the instancing programs
/// are missing take the single draw instead.
/// </summary>
internal sealed partial class SceneRenderer
{
    private readonly List<DrawItem> _opaque = new();
    private readonly DrawBatchPlan _plan = new();
    private DrawBatchKey[] _keys = [];
    private InstanceData[] _instanceData = [];
    private Vector4[] _areas = [];
    private readonly InstancedPrimitives _instanced;
    private readonly UnlitInstancedShader _unlitInstanced;

    /// <summary>
    /// Draws <paramref name="items"/>: in their order when <paramref name="inOrder"/> (only
    /// neighbours share a draw), else grouped freely. With <paramref name="switchBlend"/> the
    /// additive ones add their light and the others mix by alpha; without it, GL's blend state stays.
    /// </summary>
    private void DrawBatched(List<DrawItem> items, bool inOrder, bool switchBlend)
    {
        DropUnseen(items);
        if (items.Count == 0) return;
        var span = CollectionsMarshal.AsSpan(items);
        var keys = KeysOf(span);
        if (inOrder) _plan.GroupInOrder(keys, ScreenAreas(span));
        else _plan.GroupAnyOrder(keys);
        var order = _plan.Order;
        var additive = false;
        foreach (var batch in _plan.Batches)
        {
            var key = keys[order[batch.Start]];
            if (switchBlend && key.Additive != additive)
            {
                // Switching the GL blend state flushes raylib's batch, so runs of one kind share a switch.
                if (additive) EndBlendMode();
                else BeginBlendMode(Raylib_cs.BlendMode.Additive);
                additive = key.Additive;
            }
            var members = order.Slice(batch.Start, batch.Count);
            if (batch.Count == 1 || key.Alone)
            {
                for (var k = 0; k < members.Length; k++) DrawItem(in span[members[k]]);
                continue;
            }
            DrawInstanced(span, members, key);
        }
        if (additive) EndBlendMode();
    }

    /// <summary>Removes the items wholly outside the open camera's view, keeping the others' order.</summary>
    private static void DropUnseen(List<DrawItem> items)
    {
        var frustum = ViewFrustum.From(Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var span = CollectionsMarshal.AsSpan(items);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            if (frustum.Excludes(span[i].Shape, span[i].Model)) continue;
            if (kept != i) span[kept] = span[i];
            kept++;
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    /// <summary>
    /// The screen rectangle (in normalised device coordinates, a little widened) each item's box
    /// can cover; an item reaching behind the eye may cover anything.
    /// </summary>
    private ReadOnlySpan<Vector4> ScreenAreas(ReadOnlySpan<DrawItem> items)
    {
        if (_areas.Length < items.Length) _areas = new Vector4[Math.Max(items.Length, _areas.Length * 2)];
        var m = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var rx = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var ry = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var rw = new Vector4(m.M41, m.M42, m.M43, m.M44);
        const float Margin = 0.01f;
        for (var i = 0; i < items.Length; i++)
        {
            var box = PrimitiveBounds.Of(items[i].Shape, items[i].Model);
            var area = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            for (var corner = 0; corner < 8; corner++)
            {
                var e = box.Extents;
                var p = box.Center + new Vector3((corner & 1) != 0 ? e.X : -e.X, (corner & 2) != 0 ? e.Y : -e.Y, (corner & 4) != 0 ? e.Z : -e.Z);
                var gl = new Vector4(Handedness.ToGl(p), 1f);
                var w = Vector4.Dot(rw, gl);
                if (w <= 1e-5f)
                {
                    area = new Vector4(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);
                    break;
                }
                var x = Vector4.Dot(rx, gl) / w;
                var y = Vector4.Dot(ry, gl) / w;
                area = new Vector4(MathF.Min(area.X, x), MathF.Min(area.Y, y), MathF.Max(area.Z, x), MathF.Max(area.W, y));
            }
            _areas[i] = area + new Vector4(-Margin, -Margin, Margin, Margin);
        }
        return _areas.AsSpan(0, items.Length);
    }

    private ReadOnlySpan<DrawBatchKey> KeysOf(ReadOnlySpan<DrawItem> items)
    {
        if (_keys.Length < items.Length) _keys = new DrawBatchKey[Math.Max(items.Length, _keys.Length * 2)];
        var litReady = _shader.IsInstanced;
        var unlitReady = _unlitInstanced.IsReady;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            _keys[i] = DrawBatchKey.Of(in item, Resolve(item.Texture, item.TexturePath).Id, litReady, unlitReady);
        }
        return _keys.AsSpan(0, items.Length);
    }

    private void DrawInstanced(ReadOnlySpan<DrawItem> items, ReadOnlySpan<int> members, DrawBatchKey key)
    {
        if (_instanceData.Length < members.Length) _instanceData = new InstanceData[Math.Max(members.Length, _instanceData.Length * 2)];
        _meshes.Get(key.Shape, out var offset);
        var centred = !offset.IsIdentity;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        for (var k = 0; k < members.Length; k++)
        {
            ref readonly var item = ref items[members[k]];
            var model = Handedness.ModelToGl(item.Model);
            if (centred) model *= offset;
            _instanceData[k] = InstanceData.From(model, view, projection, RaylibColors.From(item.Color));
        }
        var program = key.Unlit ? _unlitInstanced.Shader.Id : _shader.Instanced.Id;
        DrawCounters.Draws++;
        _instanced.Draw(key.Shape, program, key.Texture, _instanceData.AsSpan(0, members.Length));
    }

    /// <summary>Starts a frame's instanced draws (they share one instance buffer per frame).</summary>
    private void BeginBatching() => _instanced.BeginFrame();

    private void DisposeBatching()
    {
        _instanced.Dispose();
        _unlitInstanced.Dispose();
    }
}
