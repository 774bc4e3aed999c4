using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.members;

/// <summary>Small helpers over a fight world for member tests: reading script vectors and numbers.</summary>
internal static class MemberScript
{
    /// <summary>A script vector expression as "x,y,z" with <paramref name="places"/> decimals.</summary>
    public static string Vec(this FightWorld w, string expression, int places = 2) =>
        w.Eval($"(function(p) return string.format('%.{places}f,%.{places}f,%.{places}f', p.x, p.y, p.z) end)({expression})");

    public static float Num(this FightWorld w, string expression) => float.Parse(w.Eval(expression), CultureInfo.InvariantCulture);

    public static string Fmt(Vector3 v, int places = 2) =>
        string.Create(CultureInfo.InvariantCulture, $"{v.X.ToString("F" + places, CultureInfo.InvariantCulture)},{v.Y.ToString("F" + places, CultureInfo.InvariantCulture)},{v.Z.ToString("F" + places, CultureInfo.InvariantCulture)}");

    /// <summary>A solid box tagged "Wall" on the layer "Wall", for aim lines and pushes to stop at.</summary>
    public static Node Wall(Vector3 at, Vector3 size)
    {
        var wall = new Node("test_wall") { Position = at, Tag = "Wall", Layer = Layers.NameToLayer("Wall") };
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }
}
