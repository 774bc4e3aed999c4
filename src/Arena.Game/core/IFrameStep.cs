namespace Arena.Game;

/// <summary>
/// An object that subscribes itself, not a delegate, to a per-frame hook (<see cref="LifecycleHook{THandler}.AddStep"/>):
/// the raise calls it without a delegate in between, and it leaves the hook in constant time.
/// </summary>
/// <remarks>
/// Thousands of bullets step every frame; each one reached through a delegate cost two more
/// dependent loads from scattered memory (the delegate, then its target) before the bullet's own
/// fields, and each one leaving searched the list. One subscription per object and hook: the hook
/// keeps the object's place in <see cref="HookSlot"/>.
/// </remarks>
internal interface IFrameStep
{
    /// <summary>The object's place in the hook it is subscribed to; the hook's to set, -1 when none.</summary>
    int HookSlot { get; set; }

    /// <summary>The frame step, with the frame's delta time read once for the whole raise.</summary>
    void FrameStep(float deltaTime);
}
