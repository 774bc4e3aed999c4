namespace Arena.Game;

/// <summary>
/// Operations older scripts still call that now do nothing: the camera controller took over the
/// camera settings, and printing and running text go through the script's own functions. Their
/// arguments were never fixed, so each takes any values and ignores them, and a call never fails.
/// </summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
public sealed partial class FightManager
{
    public void SetCameraSpeed(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetCameraPos(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetCameraOffset(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetCameraEulerAngles(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetCameraFollowVector(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetCameraMemberPos(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetCameraInitPos(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetTarget(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void CameraLockTarget(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void SetCameraDistance(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void AttackEffect(object? a = null, object? b = null, object? c = null, object? d = null, object? e = null, object? f = null, object? g = null, object? h = null) { }

    /// <summary>Answers nothing.</summary>
    public object? GetFightPosition(object? a = null, object? b = null, object? c = null, object? d = null) => null;

    public void Print(object? a = null, object? b = null, object? c = null, object? d = null) { }

    public void ExecuteLua(object? a = null, object? b = null, object? c = null, object? d = null) { }
}
#pragma warning restore IDE0060
