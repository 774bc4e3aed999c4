namespace Arena.DevServer;

/// <summary>One line of a stage's leaderboard: its place (1 = best) and the result's figures.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, long Coins, double Seconds, bool Won);
