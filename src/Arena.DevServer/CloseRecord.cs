using System.Net.WebSockets;

namespace Arena.DevServer;

/// <summary>A close message the game server received from a client.</summary>
public sealed record CloseRecord(WebSocketCloseStatus? Status, string? Description);
