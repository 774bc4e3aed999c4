using Arena.Engine;
using Arena.Engine.Timeline;
using Arena.Lua;

namespace Arena.Game;

/// <summary>The archer's close-up trigger: its animation invokes <see cref="mStart"/> to hand the camera to the cut-scene.</summary>
[LuaExport]
public sealed class gongjianshou_Closeup : Component
{
    public void mStart()
    {
        // The camera controller on "CameraRoot" stops following; sent by name so a scene without
        // the fight camera still plays the cut-scene.
        if (World.FindNode("CameraRoot") is { } root) root.SendMessage("TimerClear", null);
        Node.GetComponentInChildren<TimelineDirector>(includeInactive: true)?.Play();
    }
}
