namespace Arena.DevServer;

/// <summary>
/// One finished fight as the game server accepted it. <see cref="SessionKey"/> is a digest of the
/// session the result came in on, never the session itself; with <see cref="Fight"/> (the
/// client's id of the fight) it makes the result unique.
/// </summary>
public sealed record FightResult(int Stage, string Player, long Score, long Coins, double Seconds, bool Won, string SessionKey, string Fight);
