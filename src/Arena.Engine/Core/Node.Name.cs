using System.Globalization;

namespace Arena.Engine;

public sealed partial class Node
{
    // A numbered name: prefix + number + suffix, made into one string only when somebody reads it.
    // Pooled nodes renamed after a script's id at every reuse (a bullet per shot) then cost no
    // string per reuse; searches by name compare the parts.
    private string? _namePrefix;
    private string? _nameSuffix;
    private int _nameNumber;

    /// <summary>
    /// Names the node <paramref name="prefix"/> + <paramref name="number"/> (invariant digits) +
    /// <paramref name="suffix"/>, without making that string until <see cref="Name"/> is read.
    /// </summary>
    public void SetNumberedName(string prefix, int number, string suffix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(suffix);
        _name = null;
        _namePrefix = prefix;
        _nameNumber = number;
        _nameSuffix = suffix;
    }

    /// <summary>Whether the node's name is exactly <paramref name="name"/> (ordinal), without making a numbered name's string.</summary>
    public bool NameIs(ReadOnlySpan<char> name)
    {
        if (_name is { } made) return name.SequenceEqual(made);
        var prefix = _namePrefix!;
        var suffix = _nameSuffix!;
        if (name.Length <= prefix.Length + suffix.Length || !name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(suffix, StringComparison.Ordinal))
            return false;
        Span<char> digits = stackalloc char[11];
        _nameNumber.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        return name[prefix.Length..^suffix.Length].SequenceEqual(digits[..n]);
    }

    private string MakeNumberedName() =>
        string.Concat(_namePrefix, _nameNumber.ToString(CultureInfo.InvariantCulture), _nameSuffix);
}
