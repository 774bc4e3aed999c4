namespace Arena.Game.Tests.support;

/// <summary>A game world with nothing added: the name most tests know <see cref="GameWorld"/> by.</summary>
internal sealed class TestWorld(RunProfile profile = RunProfile.Phone) : GameWorld(profile);
