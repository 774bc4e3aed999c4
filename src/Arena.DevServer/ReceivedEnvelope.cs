namespace Arena.DevServer;

/// <summary>A request envelope as the game server received it, and whether its signature checked.</summary>
public sealed record ReceivedEnvelope(long Tp, string Sign, int ProId, string Session, string Body, bool SignOk);
