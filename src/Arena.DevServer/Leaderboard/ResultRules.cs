using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Arena.DevServer;

/// <summary>
/// What the game server accepts as a fight result. The stages are the server's own list (read
/// from the game's stage table on the server's side), never one a client sends; the figures
/// must be whole, non-negative numbers within the limits, the time positive and finite.
/// </summary>
public sealed partial class ResultRules
{
    public ResultRules(IEnumerable<int> stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        Stages = new HashSet<int>(stages);
    }

    /// <summary>The stage ids results may name.</summary>
    public IReadOnlySet<int> Stages { get; }

    public long MaxScore { get; init; } = 1_000_000;

    public long MaxCoins { get; init; } = 100_000;

    public double MaxSeconds { get; init; } = 24 * 60 * 60;

    [GeneratedRegex("^[0-9A-Za-z_.:-]{1,64}$")]
    private static partial Regex FightId();

    /// <summary>
    /// The stage ids of a stage table (a JSON object with "stages": [{"id": N, ...}, ...]); none
    /// when the file is missing. Throws <see cref="InvalidDataException"/> for a table that does not read.
    /// </summary>
    public static IReadOnlyList<int> StagesOf(string? stageTable)
    {
        if (stageTable is null || !File.Exists(stageTable)) return [];
        try
        {
            var ids = new List<int>();
            var stages = JsonNode.Parse(File.ReadAllText(stageTable))?["stages"] as JsonArray ?? [];
            foreach (var stage in stages)
                if (stage?["id"] is JsonValue id && id.TryGetValue<int>(out var value)) ids.Add(value);
            return ids;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{stageTable}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Checks the data of a "Result" request. On success <paramref name="result"/> holds it (with
    /// <paramref name="player"/> and <paramref name="sessionKey"/>); otherwise <paramref name="reason"/> says why.
    /// </summary>
    public bool TryRead(JsonNode? data, string player, string sessionKey, out FightResult? result, out string reason)
    {
        result = null;
        if (data is not JsonObject d) return Fail("no result data", out reason);
        if (d["fight"] is not JsonValue fightValue || !fightValue.TryGetValue<string>(out var fight) || !FightId().IsMatch(fight))
            return Fail("fight id missing or malformed", out reason);
        if (!WholeNumber(d["stage"], out var stage) || stage is < int.MinValue or > int.MaxValue || !Stages.Contains((int)stage))
            return Fail("unknown stage", out reason);
        if (d["won"] is not JsonValue wonValue || !wonValue.TryGetValue<bool>(out var won))
            return Fail("won missing", out reason);
        if (!WholeNumber(d["score"], out var score) || score < 0 || score > MaxScore)
            return Fail("score out of range", out reason);
        if (!WholeNumber(d["coins"], out var coins) || coins < 0 || coins > MaxCoins)
            return Fail("coins out of range", out reason);
        if (d["seconds"] is not JsonValue secondsValue || !secondsValue.TryGetValue<double>(out var seconds)
            || !double.IsFinite(seconds) || seconds <= 0 || seconds > MaxSeconds)
            return Fail("time out of range", out reason);
        result = new FightResult((int)stage, player, score, coins, seconds, won, sessionKey, fight);
        reason = string.Empty;
        return true;
    }

    /// <summary>A JSON number with no fraction (1 and 1.0 both count), as a 64-bit integer.</summary>
    private static bool WholeNumber(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue<long>(out value)) return true;
        if (!v.TryGetValue<double>(out var d) || !double.IsFinite(d) || Math.Floor(d) != d || Math.Abs(d) > 9e15) return false;
        value = (long)d;
        return true;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
