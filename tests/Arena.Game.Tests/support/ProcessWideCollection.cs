namespace Arena.Game.Tests.support;

/// <summary>
/// Tests that change what every thread of the process reads (environment variables): they run
/// alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide state";
}
