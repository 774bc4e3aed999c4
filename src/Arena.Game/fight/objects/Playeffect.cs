using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>
/// An animator-state behaviour that spawns <see cref="effect"/> when its state is entered and
/// moves the animated node to the new instance's position (the template's own position).
/// </summary>
public sealed class Playeffect : StateMachineBehaviour
{
    /// <summary>The template to spawn; set in code, or found at first use from <see cref="effectPath"/>.</summary>
    public NodeTemplate? effect { get; internal set; }

    /// <summary>The asset path ("bundle/key") of the template in a loaded bundle, for content that cannot hold a template itself.</summary>
    public string effectPath { get; set; } = string.Empty;

    /// <summary>Kept for the templates that set it; not read.</summary>
    public float DelayTime { get; set; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (effect is null && effectPath.Length > 0)
            effect = GameObjectHelper.GetObjectInABPaths(StringHelper.GetSplitAB(effectPath), StringHelper.StringToSplit(effectPath));
        if (effect is null) return;
        var instance = Node.Instantiate(effect);
        animator.Node.Position = instance.Position;
    }
}
