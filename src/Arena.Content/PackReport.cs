namespace Arena.Content;

/// <summary>What a packer run did: the outputs it wrote and those it found up to date (paths relative to the output folder).</summary>
public sealed class PackReport
{
    public List<string> Built { get; } = new();

    public List<string> UpToDate { get; } = new();

    public List<string> Removed { get; } = new();

    public override string ToString()
    {
        var lines = new List<string>();
        foreach (var b in Built) lines.Add("built " + b);
        foreach (var r in Removed) lines.Add("removed " + r);
        lines.Add($"{Built.Count} built, {UpToDate.Count} up to date, {Removed.Count} removed");
        return string.Join(Environment.NewLine, lines);
    }
}
