using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightProp
{
    public void SetPosition(float x, float y, float z) => _motion.SetPosition(new Vector3(x, y, z));

    /// <summary>The world position; zero without a node.</summary>
    public Vector3 GetPosition() => _motion.GetPosition();

    /// <summary>World Euler angles in degrees.</summary>
    public void SetEulerAngles(float x, float y, float z) => _motion.SetEulerAngles(new Vector3(x, y, z));

    /// <summary>Local scale.</summary>
    public void SetScale(float x, float y, float z) => _motion.SetScale(new Vector3(x, y, z));

    public Node? GetGameObject() => _motion.LiveNode;

    /// <summary>The node's own active state.</summary>
    public bool IsAvtive() => _motion.IsActive;

    /// <summary>Shows or hides the node; nothing when it is gone.</summary>
    public void SetActive(bool active) => _motion.SetActive(active);

    /// <summary>Plays a state of the root's animation controller on the default layer.</summary>
    public void PlayAnimation(string animationName) => _motion.PlayAnimation(ref animator, animationName);
}
