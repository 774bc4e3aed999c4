namespace Arena.Engine.Animation;

/// <summary>The limb ends an animator's IK pass can pull toward a position.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}
