namespace Arena.Engine.Tests.Animation;

/// <summary>Destroys its node on the first "Boom" animation event.</summary>
public sealed class SelfDestructOnEvent : Component
{
    public int Booms { get; private set; }

    public void Boom()
    {
        Booms++;
        Node.Destroy();
    }
}
