namespace Arena.Engine.Animation;

/// <summary>
/// Steps every enabled animator once per frame, after the components' Update and the frame tasks
/// (so poses reflect this frame's Play calls before LateUpdate reads them). Animators enabled
/// during the sweep start next frame; disabled ones are skipped at once.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> _animators = new();
    private bool _sweeping;
    private bool _hasRemovals;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        var i = _animators.IndexOf(animator);
        if (i < 0) return;
        if (_sweeping)
        {
            _animators[i] = null!;
            _hasRemovals = true;
        }
        else
        {
            _animators.RemoveAt(i);
        }
    }

    public override void Update()
    {
        var time = World.Time;
        _sweeping = true;
        try
        {
            var count = _animators.Count;
            for (var i = 0; i < count; i++)
            {
                var a = _animators[i];
                if (a is null || !a.IsActiveAndEnabled) continue;
                try { a.Step(a.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime); }
                catch (Exception e) { World.Log.Exception(e, $"Animator on '{a.Node.Name}'"); }
            }
        }
        finally
        {
            _sweeping = false;
        }
        if (_hasRemovals)
        {
            _animators.RemoveAll(static a => a is null);
            _hasRemovals = false;
        }
    }
}
