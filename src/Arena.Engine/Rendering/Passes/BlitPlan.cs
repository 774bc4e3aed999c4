namespace Arena.Engine.Rendering.Passes;

/// <summary>
/// The blits render passes asked for, recorded and then rewritten into fewer draws that give the
/// same picture: on software GL every draw that reads the one before waits for it, so each
/// dependent pass costs about as much again as the pixels it shades. The rewrites:
/// <list type="bullet">
/// <item>a composite followed by a copy of its result and a vignette drawn from that copy back
/// onto it becomes one composite with the vignette;</item>
/// <item>a copy kept only to be read while its source is drawn over from it disappears: the
/// reads take the source, and the last draw goes into the copy's target, which then trades
/// places with the source;</item>
/// <item>a composite of a picture onto itself whose result is only copied on (stretched) is drawn
/// straight into the copy's destination.</item>
/// </list>
/// A rewrite needs the dropped intermediate to be unused afterwards: read by nothing later,
/// until it is released or drawn over whole. A target never released counts as read later.
/// </summary>
public sealed class BlitPlan
{
    private readonly List<BlitCommand> _commands = new();

    /// <summary>The commands in order: as recorded, or as rewritten by <see cref="Optimize"/>.</summary>
    public IReadOnlyList<BlitCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Add(in BlitCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();

    /// <summary>True when a recorded command reads <paramref name="texture"/>.</summary>
    public bool Reads(RenderTexture texture)
    {
        for (var i = 0; i < _commands.Count; i++)
            if (_commands[i].Reads(texture)) return true;
        return false;
    }

    /// <summary>
    /// Rewrites the commands into fewer draws. <paramref name="fixedTarget"/> (the camera's own
    /// target, which is not the plan's to move) never trades its GPU target with another.
    /// </summary>
    public void Optimize(RenderTexture? fixedTarget)
    {
        for (var i = 0; i < _commands.Count; i++) TryMergeVignette(i);
        for (var i = 0; i < _commands.Count; i++) TryDropCopy(i, fixedTarget);
        for (var i = 0; i < _commands.Count; i++) TryCompositeIntoCopy(i);
    }

    // Composite P→X, copy X→V, vignette V→X: the copy only carries X to the vignette.
    private void TryMergeVignette(int i)
    {
        var composite = _commands[i];
        if (composite.Op != BlitOp.Composite || composite.HasVignette) return;
        var x = composite.Destination!;
        var copyAt = NextDraw(i, x);
        if (copyAt < 0) return;
        var copy = _commands[copyAt];
        if (copy.Op != BlitOp.Copy || !ReferenceEquals(copy.Source, x)) return;
        var v = copy.Destination!;
        if (ReferenceEquals(v, x) || ReferenceEquals(v, composite.Source) || ReferenceEquals(v, composite.Bloom) || !SameSize(v, x)) return;
        var vignetteAt = NextDraw(copyAt, v);
        if (vignetteAt < 0) return;
        var vignette = _commands[vignetteAt];
        if (vignette.Op != BlitOp.Composite || vignette.Bloom is not null || !ReferenceEquals(vignette.Source, v) || !ReferenceEquals(vignette.Destination, x)) return;
        if (!UnusedAfter(v, vignetteAt)) return;
        composite.VignetteColor = vignette.VignetteColor;
        composite.Vignette = vignette.Vignette;
        composite.ClampBeforeVignette = true;
        _commands[i] = composite;
        _commands.RemoveAt(vignetteAt);
        _commands.RemoveAt(copyAt);
    }

    /// <summary>The next draw after <paramref name="index"/>, passing over releases of other targets than <paramref name="kept"/>; -1 when none.</summary>
    private int NextDraw(int index, RenderTexture kept)
    {
        for (var k = index + 1; k < _commands.Count; k++)
        {
            var c = _commands[k];
            if (c.Op != BlitOp.Release) return k;
            if (ReferenceEquals(c.Source, kept)) return -1;
        }
        return -1;
    }

    // Copy X→T, reads of T, then a draw T→X: the reads may take X itself, and the draw can go
    // into T's target, which then becomes X's.
    private void TryDropCopy(int i, RenderTexture? fixedTarget)
    {
        var copy = _commands[i];
        if (copy.Op != BlitOp.Copy) return;
        var x = copy.Source;
        var t = copy.Destination!;
        if (ReferenceEquals(x, t) || ReferenceEquals(x, fixedTarget) || ReferenceEquals(t, fixedTarget) || !SameSize(x, t)) return;
        for (var k = i + 1; k < _commands.Count; k++)
        {
            var c = _commands[k];
            if (c.Op == BlitOp.Release && (ReferenceEquals(c.Source, x) || ReferenceEquals(c.Source, t))) return;
            if (c.Writes(t)) return;
            if (!c.Writes(x)) continue;
            if (c.Op == BlitOp.Copy || !ReferenceEquals(c.Source, t) || ReferenceEquals(c.Bloom, x) || ReferenceEquals(c.Bloom, t)) return;
            if (!UnusedAfter(t, k)) return;
            for (var j = i + 1; j < k; j++)
            {
                var r = _commands[j];
                if (r.Op == BlitOp.Release) continue;
                if (ReferenceEquals(r.Source, t)) r.Source = x;
                if (ReferenceEquals(r.Bloom, t)) r.Bloom = x;
                _commands[j] = r;
            }
            c.Source = x;
            c.Destination = t;
            c.SwapAfter = true;
            _commands[k] = c;
            _commands.RemoveAt(i);
            return;
        }
    }

    // Composite X→X, then (X untouched meanwhile) copy X→Y with X unused after: composite X→Y.
    private void TryCompositeIntoCopy(int i)
    {
        var composite = _commands[i];
        if (composite.Op != BlitOp.Composite || composite.HasVignette) return;
        var x = composite.Source;
        if (!ReferenceEquals(composite.Destination, x) || composite.SwapAfter) return;
        for (var k = i + 1; k < _commands.Count; k++)
        {
            var c = _commands[k];
            if (c.Op == BlitOp.Release)
            {
                if (ReferenceEquals(c.Source, x)) return;
                continue;
            }
            var isCopyOn = c.Op == BlitOp.Copy && ReferenceEquals(c.Source, x) && !ReferenceEquals(c.Destination, x) && !c.SwapAfter;
            if (!isCopyOn)
            {
                if (c.Reads(x) || c.Writes(x) || (composite.Bloom is { } b && c.Writes(b))) return;
                continue;
            }
            var y = c.Destination!;
            if (ReferenceEquals(y, composite.Bloom) || !UnusedAfter(x, k)) return;
            for (var j = i + 1; j < k; j++)
                if (_commands[j].Reads(y) || _commands[j].Writes(y)) return;
            composite.Destination = y;
            _commands[k] = composite;
            _commands.RemoveAt(i);
            return;
        }
    }

    /// <summary>True when nothing after command <paramref name="index"/> reads what <paramref name="t"/> holds then.</summary>
    private bool UnusedAfter(RenderTexture t, int index)
    {
        for (var k = index + 1; k < _commands.Count; k++)
        {
            var c = _commands[k];
            if (c.Op == BlitOp.Release && ReferenceEquals(c.Source, t)) return true;
            if (c.Reads(t)) return false;
            // Shaded ops cover their whole destination with opaque pixels; a copy may mix by alpha.
            if (c.Writes(t) && c.Op != BlitOp.Copy) return true;
        }
        return false;
    }

    private static bool SameSize(RenderTexture a, RenderTexture b) => a.Width == b.Width && a.Height == b.Height;
}
