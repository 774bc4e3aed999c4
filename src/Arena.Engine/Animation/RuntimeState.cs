/*
 * Holds what one animator needs to run a state, with names hashed once at construction so later
 * checks compare integers. Transitions start empty and are filled by ResolveTransitions, which
 * links directly to other runtime states. It therefore has to run once the states it can target
 * exist.
 */
namespace Arena.Engine.Animation;

/// <summary>An animator's working copy of a state: resolved clip, its own behaviours, resolved transitions.</summary>
internal sealed class RuntimeState(AnimatorState definition, AnimationClip? clip, StateMachineBehaviour[] behaviours)
{
    public readonly AnimatorState Definition = definition;
    public readonly AnimationClip? Clip = clip;
    public readonly StateMachineBehaviour[] Behaviours = behaviours;
    public readonly int NameHash = StableHash.Of(definition.Name);
    public readonly int FullPathHash = StableHash.Of("Base Layer." + definition.Name);
    public readonly int TagHash = StableHash.Of(definition.Tag);
    public RuntimeTransition[] Transitions = [];
    public BoundClip? Bound;

    /// <summary>Seconds of one pass; a state without motion counts one second per pass.</summary>
    public float PassLength => Clip is { Length: > 0f } c ? c.Length : 1f;

    /// <summary>
    /// Rebuilds the whole array from the definition, keeping its order and leaving out null
    /// entries, unknown targets and transitions that could never fire.
    /// </summary>
    public void ResolveTransitions(Animator animator)
    {
        var list = new List<RuntimeTransition>();
        foreach (var t in Definition.Transitions)
        {
            if (t is null) continue;
            var target = animator.FindStateForTransition(t.To);
            if (target is null)
            {
                animator.World.Log.Warning($"Animator on '{animator.Node.Name}': transition from '{Definition.Name}' to unknown state '{t.To}'");
                continue;
            }
            // With no exit time and no conditions, nothing would hold the transition back, so it
            // is dropped here instead of firing at once.
            if (!t.HasExitTime && t.Conditions.Count == 0) continue;
            var conditions = new RuntimeCondition[t.Conditions.Count];
            for (var i = 0; i < conditions.Length; i++)
                conditions[i] = new RuntimeCondition(StableHash.Of(t.Conditions[i].Parameter), t.Conditions[i].Mode, t.Conditions[i].Threshold);
            // A negative duration becomes 0, so -0.5 gives a cross-fade of no length.
            list.Add(new RuntimeTransition(target, t.HasExitTime, t.ExitTime, Math.Max(0f, t.Duration), conditions));
        }
        Transitions = list.ToArray();
    }
}

internal readonly record struct RuntimeCondition(int ParameterHash, AnimatorConditionMode Mode, float Threshold);

internal sealed record RuntimeTransition(RuntimeState Target, bool HasExitTime, float ExitTime, float Duration, RuntimeCondition[] Conditions);
