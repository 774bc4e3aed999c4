namespace Arena.DevServer;

/// <summary>Where the update server reads its answers and serves hot-update packages from.</summary>
public sealed class UpdateServerOptions
{
    /// <summary>The editable answers file (content/server/update.json); null or missing: defaults.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>The folder of packages: "VERSION/CODE.zip" below it is served as "/res/VERSION/CODE.zip".</summary>
    public required string PackageFolder { get; set; }
}
