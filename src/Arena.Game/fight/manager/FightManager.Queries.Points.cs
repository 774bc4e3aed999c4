using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const float PointerReach = 200f;
    private const float NearEdge = 300f;
    private const float FarEdge = 500f;

    /// <summary><paramref name="end_pos"/> + the ground-plane direction from start to end, turned by <paramref name="angle"/> degrees, × <paramref name="distance"/>.</summary>
    public Vector3 GetDirectionPosition(Vector3 start_pos, Vector3 end_pos, float distance, float angle) =>
        end_pos + GroundDirection(start_pos, end_pos, angle) * distance;

    /// <summary>As <see cref="GetDirectionPosition"/>, from <paramref name="start_pos"/>.</summary>
    public Vector3 GetDirectionPosition4Start(Vector3 start_pos, Vector3 end_pos, float distance, float angle) =>
        start_pos + GroundDirection(start_pos, end_pos, angle) * distance;

    private static Vector3 GroundDirection(Vector3 from, Vector3 to, float angle)
    {
        var d = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        if (d.LengthSquared() < 1e-12f) return Vector3.Zero;
        return Vector3.Transform(Vector3.Normalize(d), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
    }

    public Vector3 GetTargetPoint(Vector3 start_pos, Vector3 orient, float distance) => start_pos + orient * distance;

    /// <summary>A uniformly random point of the disc of <paramref name="radius"/> about member <paramref name="memberID"/> (about the origin for an unknown id).</summary>
    public Vector3 GetPlayerAround(int memberID, float radius) =>
        (GetFightMember(memberID)?.GetPosition() ?? Vector3.Zero) + RandomInDisc() * radius;

    public Vector3 GetPositionAround(float x, float y, float z, float radius) => new Vector3(x, y, z) + RandomInDisc() * radius;

    private static Vector3 RandomInDisc()
    {
        var a = Random.Shared.NextDouble() * Math.PI * 2;
        var r = Math.Sqrt(Random.Shared.NextDouble());
        return new Vector3((float)(Math.Cos(a) * r), 0, (float)(Math.Sin(a) * r));
    }

    /// <summary>The point at <paramref name="distance"/> and <paramref name="angle"/> degrees about <paramref name="dotPos"/>, with π taken as 3.14.</summary>
    public Vector3 GetRoundPosition(Vector3 dotPos, float distance, float angle)
    {
        var a = angle * 3.14 / 180.0;
        return new Vector3((float)(dotPos.X + Math.Cos(a) * distance), dotPos.Y, (float)(dotPos.Z + Math.Sin(a) * distance));
    }

    /// <summary>Where the camera should centre for two members, keeping the second inside the screen edges.</summary>
    public Vector3 GetMembersCenter(int selfId, int otherId)
    {
        var p = GetFightMember(selfId)?.GetPosition() ?? Vector3.Zero;
        if (GetFightMember(otherId) is not { } other) return p;
        var q = other.GetPosition();
        if (Camera.Main is not { } camera) return (p + q) * 0.5f;
        var sx = camera.WorldToScreenPoint(p).X;
        var o = camera.WorldToScreenPoint(q);
        float w = camera.PixelWidth;
        if (sx < FarEdge && o.X > w - NearEdge) return (p + camera.ScreenToWorldPoint(new Vector3(w - NearEdge, o.Y, o.Z))) * 0.5f;
        if (o.X < NearEdge && sx > w - FarEdge) return (p + camera.ScreenToWorldPoint(new Vector3(NearEdge, o.Y, o.Z))) * 0.5f;
        return (p + q) * 0.5f;
    }

    /// <summary>Where the ray from the main camera through the pointer first hits layer <paramref name="layerName"/> within 200 units; zero otherwise.</summary>
    public Vector3 MouseToWorldPosition(string layerName)
    {
        var world = World.RequireCurrent();
        if (Camera.Main is not { } camera) return Vector3.Zero;
        var ray = camera.ScreenPointToRay(world.Input.PointerPosition);
        var mask = Layers.GetMask(layerName ?? string.Empty);
        if (mask == 0) return Vector3.Zero;
        return Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, PointerReach, mask) ? hit.Point : Vector3.Zero;
    }

    public Vector3 WorldToCameraPosition(float x, float y, float z)
    {
        if (Camera.Main is not { } camera) return new Vector3(x, y, z);
        return camera.ScreenToWorldPoint(camera.WorldToScreenPoint(new Vector3(x, y, z)));
    }

    /// <summary>True when the point lies OUTSIDE the main camera's view (viewport x or y outside 0..1).</summary>
    public bool CheckIsCameraRange(float x, float y, float z)
    {
        if (Camera.Main is not { } camera) return false;
        var v = camera.WorldToViewportPoint(new Vector3(x, y, z));
        return v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f;
    }
}
