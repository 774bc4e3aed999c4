namespace Arena.Game;

/// <summary>The outcome of a server-information request as the launcher needs it: whether it succeeded, and the reply or failure text.</summary>
internal readonly record struct ServerInfoResult(bool Ok, string Text);
