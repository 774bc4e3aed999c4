using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>
/// The impulses under way. A listener asks for the summed signal at its position: each impulse
/// gives Velocity · cos(2π·Frequency·t) · (1 − t/Duration)², times its distance falloff, so a
/// shake starts at full strength in the impulse's direction and dies away smoothly.
/// </summary>
public sealed class CameraImpulseSystem : WorldSystem
{
    private readonly List<CameraImpulse> _impulses = new();

    public IReadOnlyList<CameraImpulse> Impulses => _impulses;

    public void Add(in CameraImpulse impulse)
    {
        if (impulse.Duration <= 0f) return;
        _impulses.Add(impulse);
    }

    public Vector3 SignalAt(Vector3 position)
    {
        var now = World.Time.TimeSinceStart;
        var sum = Vector3.Zero;
        for (var i = 0; i < _impulses.Count; i++)
        {
            var p = _impulses[i];
            var t = (float)(now - p.StartTime);
            if (t < 0f || t >= p.Duration) continue;
            var distance = Vector3.Distance(position, p.Origin);
            var falloff = distance <= p.Radius ? 1f
                : p.Dissipation <= 0f ? 0f : Math.Clamp(1f - (distance - p.Radius) / p.Dissipation, 0f, 1f);
            if (falloff <= 0f) continue;
            var decay = 1f - t / p.Duration;
            sum += p.Velocity * (MathF.Cos(2f * MathF.PI * p.Frequency * t) * decay * decay * falloff);
        }
        return sum;
    }

    public override void EndOfFrame()
    {
        var now = World.Time.TimeSinceStart;
        for (var i = _impulses.Count - 1; i >= 0; i--)
            if (now - _impulses[i].StartTime >= _impulses[i].Duration) _impulses.RemoveAt(i);
    }
}
