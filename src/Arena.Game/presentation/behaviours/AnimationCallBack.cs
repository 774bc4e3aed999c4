using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Turns the animation events of a fight model into script callbacks. Added by the fight objects
/// to the node that carries the model's animator (events reach that node's components).
/// </summary>
[LuaExport]
public sealed class AnimationCallBack : Component
{
    private const string DefaultHandler = "AniCallBack";

    /// <summary>The fight object's id, given to every callback.</summary>
    public int id;

    public Animator? animator;

    public AnimatorController? runtimeAnimator;

    public AnimationClip[] clips = [];

    public List<AnimationEvent> newEvents = new();

    /// <summary>
    /// Takes the controller's clips and names every unnamed event "AniCallBack". Clips are shared
    /// assets, so every model using them sees the rewrite; a second rewrite changes nothing.
    /// </summary>
    public void Init(int id, Animator ani)
    {
        this.id = id;
        animator = ani;
        runtimeAnimator = ani?.Controller;
        clips = ani?.AnimationClips ?? [];
        foreach (var clip in clips)
        {
            newEvents.Clear();
            foreach (var e in clip.Events)
            {
                if (string.IsNullOrEmpty(e.FunctionName)) e.FunctionName = DefaultHandler;
                newEvents.Add(e);
            }
            clip.Events = newEvents.ToArray();
        }
        newEvents.Clear();
    }

    /// <summary>Handler of every event without a name: the clip playing reaches "callback_member_animation".</summary>
    public void AniCallBack()
    {
        try
        {
            var ani = animator ?? throw new InvalidOperationException("AnimationCallBack has no animator; Init was not called");
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MEMBER_ANIMATION, id, ani.GetCurrentClip()?.Name ?? string.Empty);
            Debug.Log($"{ani.Node.Name}:{id}");
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Handler of events naming it: the script function <paramref name="msg"/> gets the id and the time between the clip's first two events.</summary>
    public void AniCallBack1(string msg)
    {
        try
        {
            var ani = animator ?? throw new InvalidOperationException("AnimationCallBack has no animator; Init was not called");
            var clip = ani.GetCurrentClip() ?? throw new InvalidOperationException("no clip is playing");
            if (clip.EventCount < 2) throw new InvalidOperationException($"clip '{clip.Name}' has fewer than two events");
            var span = clip.GetEventTime(1) - clip.GetEventTime(0);
            var fn = EventManager.GetInstance().GetFunction(msg ?? string.Empty) ?? throw new InvalidOperationException("no such script function");
            if (!fn.Call(id, span)) throw new InvalidOperationException(fn.LastError ?? "script error");
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + ":Please register event:" + msg);
        }
    }
}
