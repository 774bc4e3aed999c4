namespace Arena.Engine.Tweening;

/// <summary>A child tween or a callback placed at a time inside a sequence.</summary>
internal struct SequenceEntry
{
    public float Start;
    public float Length;
    public TweenCore? Tween;
    public Action? Callback;
}
