using System.Numerics;

namespace Arena.Engine.Animation;

public sealed partial class Animator
{
    private const int GoalCount = 4;
    private readonly Vector3[] _ikPositions = new Vector3[GoalCount];
    private readonly float[] _ikWeights = new float[GoalCount];

    /// <summary>
    /// The world position the goal's limb reaches for in this step's IK pass. Goals are set from
    /// <see cref="StateMachineBehaviour.OnStateIK"/> and last for the step: weights go back to 0
    /// before each pass. Only goals with a configured <see cref="IKChains"/> entry move bones; the
    /// others are recorded for whoever reads them (<see cref="GetIKPosition"/>).
    /// </summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _ikPositions[GoalIndex(goal)] = position;

    /// <summary>0 leaves the animated pose, 1 reaches the goal fully.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikWeights[GoalIndex(goal)] = Math.Clamp(weight, 0f, 1f);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ikPositions[GoalIndex(goal)];

    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikWeights[GoalIndex(goal)];

    private static int GoalIndex(AvatarIKGoal goal) =>
        (uint)goal < GoalCount ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "unknown IK goal");

    private void RunIKPass()
    {
        var state = _current;
        if (state is null || state.Behaviours.Length == 0) return;
        Array.Clear(_ikWeights);
        var info = Info(state);
        foreach (var b in state.Behaviours)
        {
            try { b.OnStateIK(this, info, 0); }
            catch (Exception e) { World.Log.Exception(e, $"{b.GetType().Name}.OnStateIK on '{Node.Name}'"); }
            if (!IsAlive) return;
        }
        foreach (var chain in IKChains)
        {
            if (chain is null) continue;
            var i = (int)chain.Goal;
            if ((uint)i >= GoalCount || _ikWeights[i] <= 0f) continue;
            var upper = Node.Find(chain.Upper);
            var lower = Node.Find(chain.Lower);
            var end = Node.Find(chain.End);
            if (upper is null || lower is null || end is null) continue;
            TwoBoneIK.Solve(upper, lower, end, _ikPositions[i], _ikWeights[i]);
        }
    }
}
