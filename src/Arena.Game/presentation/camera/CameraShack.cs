using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Asks the fight manager for a position shake of the main camera on its first frame, and again
/// on the first frame after each time its node is enabled again.
/// </summary>
[LuaExport]
public sealed class CameraShack : Component
{
    public bool isShake = true;

    protected override void Update()
    {
        if (!isShake) return;
        FightManager.GetInstance().CameraShake(1f, 1f, 1f, 1f, 10, 90f, true);
        isShake = false;
    }

    protected override void OnDisable() => isShake = true;
}
