using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;

namespace Arena.Game;

// Entry points of the link run and the small scene switches scripts use around it.
public sealed partial class FightManager
{
    private const string LinkRootName = "LinkRoot";
    private const string LinkCameraName = "Cameraroot";
    private const string LinkTrailName = "Hero_Trailing";
    private const string LinkSmokeName = "Hero_jump_smoke";
    private const string LinkCharacterName = "Character";
    private const string LinkStartPointName = "1";
    private const string LinkGoldName = "GoldLink";

    /// <summary>
    /// Starts the link run of <paramref name="player"/> along the points under
    /// <paramref name="LinkRoot"/>'s child "LinkRoot", as a frame task on the shared runner; its
    /// first steps run within this call. Nothing cancels a run, <see cref="Release"/> included.
    /// At the end the camera follows <paramref name="nodename"/> of member <paramref name="memberid"/>
    /// and "callback_link_finish" is called. Main thread.
    /// </summary>
    public void TriggerAttach(Node player, Node LinkRoot, int memberid, string nodename, float speed)
    {
        if (EngineObject.IsGone(player))
        {
            Debug.LogWarning("FightManager.TriggerAttach: no player node; the link run does not start");
            return;
        }
        if (!(speed > 0f))
        {
            // At no speed the character would never reach the start point and the run would hold
            // its colliders and the camera for good.
            Debug.LogWarning("FightManager.TriggerAttach: speed " + speed + " is not positive; the link run goes at speed 1");
            speed = 1f;
        }
        ART.Application.GetInstance().SetEnumerator(LinkRun(player, LinkRoot, memberid, nodename ?? string.Empty, speed));
    }

    /// <summary>Activates or deactivates the first node named "GoldLink" under <paramref name="go"/>.</summary>
    public void SetLianjieGold(Node go, bool flag)
    {
        try
        {
            var gold = go.FindDeep(LinkGoldName) ?? throw new InvalidOperationException("no node " + LinkGoldName);
            gold.SetActive(flag);
        }
        catch (Exception)
        {
            Debug.LogWarning(string.Format("SetLianjieGold({0},{1}) Exception found", EngineObject.IsGone(go) ? "null" : go.Name, flag));
        }
    }

    /// <summary>
    /// Draws the UI's stage camera over the main camera: it becomes an overlay camera on the main
    /// camera's stack (once, however often this is called). Nothing without either camera.
    /// </summary>
    public void ShowFGUICamera()
    {
        if (UIManager.GetInstance().uiStageCamera?.GetComponent<Camera>() is not { IsAlive: true } stage) return;
        if (Camera.Main is not { } main || ReferenceEquals(main, stage)) return;
        stage.RenderType = CameraRenderType.Overlay;
        if (!main.Stack.Contains(stage)) main.Stack.Add(stage);
    }

    /// <summary>The character controllers under <paramref name="player"/>, inactive ones included.</summary>
    private static List<CharacterController> LinkControllers(Node player)
    {
        var controllers = new List<CharacterController>();
        player.GetComponentsInChildren(controllers, includeInactive: true);
        return controllers;
    }

    private static void SetColliders(List<CharacterController> controllers, bool enabled)
    {
        foreach (var c in controllers)
            if (c.IsAlive) c.Enabled = enabled;
    }
}
