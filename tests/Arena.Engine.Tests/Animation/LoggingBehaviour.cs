/*
 * Each callback appends the Label and the phase to Log, so several behaviours given the same list
 * show their order relative to one another.
 */
using Arena.Engine.Animation;

namespace Arena.Engine.Tests.Animation;

/// <summary>Writes every state callback it gets into a shared log.</summary>
public sealed class LoggingBehaviour : StateMachineBehaviour
{
    public string Label { get; set; } = "";

    /// <summary>
    /// Supplied by the test; while null, the callbacks record nothing.
    /// </summary>
    public List<string>? Log;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add($"{Label}.enter");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add($"{Label}.update");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add($"{Label}.exit");
}
