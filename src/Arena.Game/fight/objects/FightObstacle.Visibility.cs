namespace Arena.Game;

public sealed partial class FightObstacle
{
    private const float HideDelay = 0.1f;
    private const int HideTimer = 0;

    /// <summary>The node's own active state.</summary>
    public bool IsAvtive() => obstacle is { IsAlive: true } node && node.ActiveSelf;

    /// <summary>
    /// Shows the node at once, or hides it 0.1 s of frame time later. A second hide within that
    /// time replaces the first, and a show does not cancel a pending hide: a show that follows a
    /// hide within 0.1 s is undone by it.
    /// </summary>
    public void SetActive(bool active)
    {
        if (obstacle is not { IsAlive: true } node) return;
        if (active)
        {
            node.SetActive(true);
            return;
        }
        // Adopted obstacles have no step until they are first hidden; they hide like the others.
        Subscribe();
        mTimer.AddTimer(HideDelay, HideTimer, _hideNow);
    }

    private void HideNow(int number)
    {
        mTimer.RemoveTimer(number);
        if (obstacle is { IsAlive: true } node) node.SetActive(false);
    }
}
