using System.Globalization;

namespace Arena.Game.Tests.fight.bullets;

/// <summary>Script fixture for bullet tests: a fight world whose script counts every bullet callback by its arguments.</summary>
internal static class BulletScript
{
    /// <summary>Callbacks that count "name:arg1>arg2" keys into the script table <c>heard</c>, then <paramref name="body"/>.</summary>
    public static void Start(this FightWorld w, string body) => w.RunScript($$"""
        heard = {}
        order = {}
        local function count(key) heard[key] = (heard[key] or 0) + 1; order[#order + 1] = key end
        function callback_bullet_member_collision(b, m) count("member:" .. b .. ">" .. m) end
        function callback_bullet_obstacle_collision(b, o) count("obstacle:" .. b .. ">" .. o) end
        function callback_bullet_ground_or_wall_collision(b, tag) count("wall:" .. b .. ">" .. tag) end
        function callback_bullet_member_collision_Exit(b, tag) count("exit:" .. b .. ">" .. tag) end
        function callback_bullet_outrange(b) count("out:" .. b) end
        fm = APP.FightManager
        {{body}}
        """);

    public static int Heard(this FightWorld w, string key) =>
        int.Parse(w.Eval($"heard['{key}'] or 0"), CultureInfo.InvariantCulture);

    /// <summary>Every key heard, in order, joined by spaces.</summary>
    public static string Order(this FightWorld w) => w.Eval("table.concat(order, ' ')");

    public static float F(this FightWorld w, string expression) => float.Parse(w.Eval(expression), CultureInfo.InvariantCulture);
}
