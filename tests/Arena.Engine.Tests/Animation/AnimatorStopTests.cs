/*
 * Checks that a state behaviour hears OnStateMachineStop when its animator is destroyed or rebound
 * while playing. Make builds an animator with one looping state whose StopRecorder writes to a
 * list, and the tests compare that list after the stop.
 */
using Arena.Engine.Animation;
using Arena.Engine.Hosting;
using static Arena.Engine.Tests.Animation.AnimatorTestKit;

namespace Arena.Engine.Tests.Animation;

public class AnimatorStopTests
{
    private sealed class StopRecorder : StateMachineBehaviour
    {
        /// <summary>
        /// Animators work on copies of a state's behaviours, so the test reads this shared list and
        /// not the instance it passed in.
        /// </summary>
        public List<string>? Log;

        /// <summary>
        /// Logged so that an exit call during a stop would show up as an extra entry and fail the
        /// comparison.
        /// </summary>
        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add("exit");

        public override void OnStateMachineStop(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Log?.Add(stateInfo.IsName("A") ? "stop A" : "stop ?");
    }

    private static (Animator, List<string>) Make()
    {
        var log = new List<string>();
        var animator = new Node("model").AddComponent<Animator>();
        animator.Controller = Controller([Clip("a", 1f, true)], State("A", "a", new StopRecorder { Log = log }));
        return (animator, log);
    }

    [Fact]
    public void DestroyingTheAnimator_TellsThePlayingStateItStopped()
    {
        using var host = GameHost.CreateHeadless();
        var (animator, log) = Make();
        host.RunFrames(2);

        animator.Node.Destroy();
        host.RunFrames(1);

        Assert.Equal(["stop A"], log);
    }

    [Fact]
    public void Rebinding_TellsThePlayingStateItStopped_AndAnIdleAnimatorTellsNothing()
    {
        using var host = GameHost.CreateHeadless();
        var (animator, log) = Make();
        animator.Rebind(); // nothing played yet
        Assert.Empty(log);
        host.RunFrames(2);

        animator.Rebind();

        // Checked without another step: the stop call has to come from within Rebind itself.
        Assert.Equal(["stop A"], log);
    }
}
