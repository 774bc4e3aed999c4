/*
 * Publishes the stored fight results as JSON over one GET route. Map only registers the handler;
 * each request checks its query first, takes the stage ids from the game's Rules, then asks its
 * Leaderboard for each stage's rows. A refused parameter returns through Error before the store is
 * read.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.DevServer;

/// <summary>
/// GET /leaderboard?top=N[&amp;stage=S]: the best N results (default 5, 1..50) of every known
/// stage, or of stage S only, as {"leaderboard": [{"stage": S, "entries": [{"rank", "player",
/// "score", "coins", "seconds", "won"}, ...]}, ...]}, stages in ascending order. A bad N or S
/// answers 400, an unknown stage 404, each with {"error": reason}.
/// </summary>
public static class LeaderboardRoutes
{
    public const string Path = "/leaderboard";
    public const int DefaultTop = 5;
    public const int MaxTop = 50;

    public static void Map(WebApplication app, GameServer game)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(game);
        app.MapGet(Path, (HttpRequest request) =>
        {
            var top = DefaultTop;
            // Parsing overwrites the default, so only an absent "top" keeps it: "top=" and
            // "top=+5" are refused, since NumberStyles.None takes digits only.
            if (request.Query.TryGetValue("top", out var topText)
                && (!int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > MaxTop))
                return Error(StatusCodes.Status400BadRequest, $"top must be a whole number from 1 to {MaxTop}");
            var stages = game.Rules.Stages.Order().ToList();
            if (request.Query.TryGetValue("stage", out var stageText))
            {
                // A leading sign is allowed here, so "-1" parses and is judged by the lookup
                // below, giving 404 rather than 400 when no such stage exists.
                if (!int.TryParse(stageText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stage))
                    return Error(StatusCodes.Status400BadRequest, "stage must be a whole number");
                if (!game.Rules.Stages.Contains(stage)) return Error(StatusCodes.Status404NotFound, "unknown stage");
                stages = [stage];
            }
            var board = new JsonArray();
            foreach (var stage in stages)
            {
                var entries = new JsonArray();
                // Top takes the store's lock once per stage, so a result stored meanwhile can show
                // on a later board; a known stage without results gets an empty array.
                foreach (var e in game.Leaderboard.Top(stage, top))
                {
                    // Rounding affects only the output: 12.341 and 12.344 both show as 12.34, yet
                    // at equal scores the shorter time still ranks first.
                    entries.Add(new JsonObject
                    {
                        ["rank"] = e.Rank, ["player"] = e.Player, ["score"] = e.Score,
                        ["coins"] = e.Coins, ["seconds"] = Math.Round(e.Seconds, 2), ["won"] = e.Won,
                    });
                }
                board.Add(new JsonObject { ["stage"] = stage, ["entries"] = entries });
            }
            return Results.Text(new JsonObject { ["leaderboard"] = board }.ToJsonString(), "application/json", System.Text.Encoding.UTF8);
        });
    }

    private static IResult Error(int status, string reason) =>
        Results.Text(new JsonObject { ["error"] = reason }.ToJsonString(), "application/json", System.Text.Encoding.UTF8, status);
}
