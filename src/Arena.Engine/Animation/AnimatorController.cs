namespace Arena.Engine.Animation;

/// <summary>
/// A controller asset: clips, the states of layer 0 that play them, and declared parameters.
/// Content (inline in an animator or a bundle asset):
/// <code>
/// { "Name": "hero", "DefaultState": "Idle",
///   "Clips": [ { "Name": "walk", "Loop": true, "Curves": [ ... ], "Events": [ ... ] } ],
///   "States": [ { "Name": "Walk", "Clip": "walk", "Speed": 1,
///                 "Transitions": [ { "To": "Idle", "Conditions": [ { "Parameter": "stop", "Mode": "If" } ] } ],
///                 "Behaviours": [ { "type": "SomeBehaviour", "Field": 1 } ] } ],
///   "Parameters": [ { "Name": "stop", "Type": "Trigger" } ] }
/// </code>
/// Shared by every animator using it; animators copy the behaviours.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The state entered first; empty means the first state.</summary>
    public string DefaultState { get; set; } = string.Empty;

    public List<AnimationClip> Clips { get; set; } = new();

    public List<AnimatorState> States { get; set; } = new();

    public List<AnimatorParameter> Parameters { get; set; } = new();

    /// <summary>Every clip the controller holds, once each, in order.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>(Clips.Count);
            foreach (var c in Clips)
                if (c is not null && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
            if (c is not null && c.Name == name) return c;
        return null;
    }

    public AnimatorState? FindState(string name) => FindState(StableHash.Of(name));

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in States)
            if (s is not null && s.NameHash == nameHash) return s;
        return null;
    }
}
