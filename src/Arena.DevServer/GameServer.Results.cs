using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Arena.DevServer;

/// <summary>Sessions handed out by "Auth" and the fight results taken for the leaderboard.</summary>
public sealed partial class GameServer
{
    private const int MaxPlayerName = 24;
    private const string DefaultPlayer = "玩家";

    /// <summary>Sessions this server handed out, with the player name given at "Auth".</summary>
    private readonly ConcurrentDictionary<string, string> _sessions = new(StringComparer.Ordinal);

    /// <summary>Where accepted results go.</summary>
    public LeaderboardStore Leaderboard { get; }

    /// <summary>What a result must satisfy.</summary>
    public ResultRules Rules { get; }

    /// <summary>What the server did with each result (and each request it refused).</summary>
    public ServerLog Log { get; }

    /// <summary>
    /// Notes a session handed out by "Auth" (or a fresh "Reconnect"). A "Reconnect" that names a
    /// session keeps it only when this server handed it out: a client cannot make up a session
    /// that results are then taken on.
    /// </summary>
    private void OpenSession(string session, bool given, JsonNode? data)
    {
        if (given)
        {
            if (!_sessions.ContainsKey(session)) Log.Write("reconnect with a session this server did not hand out: not a session for results");
            return;
        }
        var player = PlayerName((data as JsonObject)?["player"]);
        _sessions[session] = player;
        Log.Write($"session opened for player {player}");
    }

    /// <summary>Checks and stores one result; the reply body says what became of it.</summary>
    private string TakeResult(string session, JsonNode? data)
    {
        if (session.Length == 0 || !_sessions.TryGetValue(session, out var player)) return Refuse("unknown session", data);
        if (!Rules.TryRead(data, player, SessionKey(session), out var result, out var reason)) return Refuse(reason, data);
        var rank = Leaderboard.Add(result!);
        if (rank is null) return Refuse("replay of a stored result", data);
        Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"result stored: stage {result!.Stage}, player {result.Player}, score {result.Score}, coins {result.Coins}, {result.Seconds:0.0} s, {(result.Won ? "won" : "lost")}, rank {rank}"));
        return Body("Result", 0, new JsonObject { ["fight"] = result.Fight, ["stage"] = result.Stage, ["rank"] = rank });
    }

    private string Refuse(string reason, JsonNode? data)
    {
        Log.Write($"result rejected ({reason}): nothing stored");
        var reply = new JsonObject { ["reason"] = reason };
        if ((data as JsonObject)?["fight"] is JsonValue fight && fight.TryGetValue<string>(out var id) && id.Length <= 64) reply["fight"] = id;
        return Body("Result", 1, reply);
    }

    /// <summary>A name for the board: at most <see cref="MaxPlayerName"/> characters, no control characters.</summary>
    private static string PlayerName(JsonNode? given)
    {
        if (given is not JsonValue value || !value.TryGetValue<string>(out var text)) return DefaultPlayer;
        var sb = new StringBuilder(MaxPlayerName);
        foreach (var rune in text.Trim().EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (sb.Length + rune.Utf16SequenceLength > MaxPlayerName) break;
            sb.Append(rune.ToString());
        }
        return sb.Length == 0 ? DefaultPlayer : sb.ToString();
    }

    /// <summary>What the store keeps of a session: a digest, so the file holds nothing a client could present.</summary>
    private static string SessionKey(string session) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(session)), 0, 16).ToLowerInvariant();
}
