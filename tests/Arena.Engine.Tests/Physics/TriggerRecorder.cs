/*
 * Keeps the callbacks in arrival order in one list, so a test can compare the whole sequence,
 * clear it between steps, or count exact matches of an entry.
 */
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>Records the trigger calls its node receives, as "enter:Other", "stay:Other", "exit:Other".</summary>
public sealed class TriggerRecorder : Component, ITriggerListener
{
    public List<string> Events { get; } = new();

    public void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Node.Name);

    public void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Node.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Node.Name);

    public int Count(string e) => Events.Count(x => x == e);
}
