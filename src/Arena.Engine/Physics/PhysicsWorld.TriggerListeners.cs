namespace Arena.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Tells the trigger listeners of <paramref name="self"/>'s node, in the order of the node's
    /// components. The listeners are taken from the body's list of them (remade when the node's
    /// components changed), not found by a type test per component per contact. The walk is the
    /// index loop over the node's components it stands for: when a handler adds or removes a
    /// component, the rest of the walk goes on over the live list from the next index, as that
    /// loop would. Whether each listener is active and enabled is read as it is reached.
    /// </summary>
    private void Notify(Collider self, Collider other, ContactEvent e)
    {
        var node = self.Node;
        if (!node.IsAlive) return;
        // An exit for a collider taken off its body since: its node has no listener list to hand.
        if (self.Body is not { } body)
        {
            NotifyFrom(node, 0, other, e);
            return;
        }
        var version = node.ComponentsVersion;
        if (body.ListenersVersion != version) FindListeners(body, node);
        var listeners = body.Listeners;
        var count = body.ListenerCount;
        for (var k = 0; k < count; k++)
        {
            ref readonly var slot = ref listeners[k];
            Notify(node, slot.Component, slot.Listener, other, e);
            if (node.ComponentsVersion != version)
            {
                NotifyFrom(node, slot.Index + 1, other, e);
                return;
            }
        }
    }

    private static void FindListeners(PhysicsBody body, Node node)
    {
        var components = node.Components;
        var count = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener listener) continue;
            if (count == body.Listeners.Length) Array.Resize(ref body.Listeners, Math.Max(2, count * 2));
            body.Listeners[count++] = new TriggerListenerSlot(components[i], listener, i);
        }
        // Slots past the count let go of components removed since.
        Array.Clear(body.Listeners, count, body.ListenerCount > count ? body.ListenerCount - count : 0);
        body.ListenerCount = count;
        body.ListenersVersion = node.ComponentsVersion;
    }

    /// <summary>The plain index loop over the node's live component list, from <paramref name="start"/>.</summary>
    private void NotifyFrom(Node node, int start, Collider other, ContactEvent e)
    {
        var components = node.Components;
        for (var i = start; i < components.Count; i++)
            if (components[i] is ITriggerListener listener) Notify(node, components[i], listener, other, e);
    }

    private void Notify(Node node, Component c, ITriggerListener listener, Collider other, ContactEvent e)
    {
        if (!c.IsActiveAndEnabled) return;
        try
        {
            switch (e)
            {
                case ContactEvent.Enter: listener.OnTriggerEnter(other); break;
                case ContactEvent.Stay: listener.OnTriggerStay(other); break;
                default: listener.OnTriggerExit(other); break;
            }
        }
        catch (Exception ex)
        {
            World.Log.Exception(ex, $"{c.GetType().Name}.OnTrigger{e} on '{node.Name}'");
        }
    }
}
