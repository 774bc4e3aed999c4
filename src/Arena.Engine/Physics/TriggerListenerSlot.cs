namespace Arena.Engine.Physics;

/// <summary>A node's component that listens for trigger contacts, with its place in the node's component list.</summary>
internal readonly struct TriggerListenerSlot(Component component, ITriggerListener listener, int index)
{
    public readonly Component Component = component;
    public readonly ITriggerListener Listener = listener;
    public readonly int Index = index;
}
