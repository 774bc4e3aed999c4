using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game;

/// <summary>Shakes the main camera with its <see cref="cameraShock"/> when its node is enabled, or when a collider enters its trigger.</summary>
[LuaExport]
public sealed class EffectShock : Component, ITriggerListener
{
    public CameraShock cameraShock = new();

    public TRIGGER tRIGGER = TRIGGER.ONENABLE;

    protected override void OnEnable()
    {
        if (tRIGGER == TRIGGER.ONENABLE) cameraShock?.Shock();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (tRIGGER == TRIGGER.ONCOLLIDE) cameraShock?.Shock();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
