namespace Arena.Desktop.Tests.Support;

/// <summary>
/// Tests that run the program, or pack content the way it does: they share the streaming assets
/// beside the executable (a run with its own content repacks them) and the run's settings (the
/// profile, the platform wiring, the DISPLAY variable), so they take turns. Other tests run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProgramFolderCollection
{
    public const string Name = "the program's folder and run settings";
}
