using Raylib_cs;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The GL buffer the frame's instanced draws read their instances from. Each draw's instances
/// go behind the previous draw's, so no draw overwrites data an earlier one of the same frame
/// may still be reading; the next frame starts at the front again. When a frame needs more room
/// the buffer is replaced by one twice as large (GL keeps the old one alive for draws in flight),
/// so it grows to the busiest frame once and is then reused.
/// </summary>
internal sealed class InstanceBuffer : IDisposable
{
    private const int InitialInstances = 1024;
    private int _capacity;
    private int _used;

    public uint Id { get; private set; }

    /// <summary>Starts a frame: its draws may use the whole buffer again.</summary>
    public void Rewind() => _used = 0;

    /// <summary>Uploads <paramref name="instances"/> and answers the byte offset they start at.</summary>
    public unsafe int Write(ReadOnlySpan<InstanceData> instances)
    {
        if (_used + instances.Length > _capacity)
        {
            var capacity = Math.Max(Math.Max(InitialInstances, _capacity * 2), instances.Length);
            if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
            Id = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Stride, true);
            _capacity = capacity;
            _used = 0;
        }
        var offset = _used * InstanceData.Stride;
        fixed (InstanceData* data = instances)
            Rlgl.UpdateVertexBuffer(Id, data, instances.Length * InstanceData.Stride, offset);
        _used += instances.Length;
        return offset;
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
        Id = 0;
        _capacity = _used = 0;
    }
}
