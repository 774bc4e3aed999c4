namespace Arena.Engine.Rendering;

/// <summary>
/// The cameras of a world that are enabled and active in the hierarchy, so that finding the main
/// camera (asked for many times a frame, e.g. by every visibility check) need not walk the whole
/// scene tree when there is no camera or only one.
/// </summary>
internal sealed class CameraSet : WorldSystem
{
    private readonly List<Camera> _cameras = new();

    public int Count => _cameras.Count;

    public Camera this[int index] => _cameras[index];

    public void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    public void Remove(Camera camera) => _cameras.Remove(camera);
}
