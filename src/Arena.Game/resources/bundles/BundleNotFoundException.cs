namespace Arena.Game;

/// <summary>An asynchronous bundle load found no usable file for the bundle.</summary>
public sealed class BundleNotFoundException(string bundleName) : Exception("assets bundle not found: " + bundleName)
{
    public string BundleName { get; } = bundleName;
}
