namespace Arena.Game;

/// <summary>Which device the program presents itself as.</summary>
public enum RunProfile
{
    /// <summary>A phone build: the launcher's checks run, the publisher SDK bridge is used.</summary>
    Phone,

    /// <summary>A Windows desktop build: update checks are skipped and the plain platform bridge is used.</summary>
    Windows,
}
