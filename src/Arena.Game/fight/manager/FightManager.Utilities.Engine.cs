using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Audio;
using Arena.Engine.Physics;
using Arena.Engine.UI;

namespace Arena.Game;

/// <summary>Camera access, background music, engine settings, UI placement and the advertising-video hooks.</summary>
public sealed partial class FightManager
{
    public CameraCtrl? GetCameraCtrl() => cameraCtrl is { IsAlive: true } ctrl ? ctrl : null;

    /// <summary>The viewport rectangle of the camera controller's camera; none without one.</summary>
    public ViewportRect? GetMainCamera()
    {
        if (GetCameraCtrl()?.GetCamera() is not { } camera) return null;
        var r = camera.Rect;
        return new ViewportRect { x = r.X, y = r.Y, width = r.Width, height = r.Height };
    }

    /// <summary>The parent node of the camera controller's camera; none without one.</summary>
    public Node? GetMainCameraRoot() => GetCameraCtrl()?.GetCamera()?.Node.Parent;

    /// <summary>
    /// The camera controller's background source plays the built-in clip "Audio/" +
    /// <paramref name="audioName"/>, looping when asked. Without the source or the clip it is
    /// logged and nothing plays.
    /// </summary>
    public void PlayBackgroundMusic(string audioName, bool isLoop)
    {
        if (GetCameraCtrl()?.GetBackgroundAS() is not { } source)
        {
            Debug.LogWarning("FightManager.PlayBackgroundMusic: no background audio source for " + audioName);
            return;
        }
        if (BuiltinResources.Load<AudioClip>("Audio/" + audioName) is not { } clip)
        {
            Debug.LogWarning("FightManager.PlayBackgroundMusic: no built-in clip Audio/" + audioName);
            return;
        }
        source.Clip = clip;
        source.Loop = isLoop;
        source.Play();
    }

    /// <summary>The physics ignores (or again reports) contacts between the two named layers; an unknown name is logged.</summary>
    public void IgnoreLayerCollision(string layername_1, string layername_2, bool ignore)
    {
        var a = Layers.NameToLayer(layername_1 ?? string.Empty);
        var b = Layers.NameToLayer(layername_2 ?? string.Empty);
        if (a < 0 || b < 0)
        {
            Debug.LogWarning("FightManager.IgnoreLayerCollision: unknown layer '" + (a < 0 ? layername_1 : layername_2) + "'");
            return;
        }
        World.Current?.GetOrAddSystem<PhysicsWorld>().IgnoreLayerCollision(a, b, ignore);
    }

    /// <summary>Asks the application to quit after the current frame.</summary>
    public void ExitApplication() => World.Current?.App.Quit();

    /// <summary>The root UI component of the node's UI panel; none without a panel.</summary>
    public UIComponent? GetUIPanel(Node? uiObj) => EngineObject.IsGone(uiObj) ? null : uiObj!.GetComponent<UIPanel>()?.ui;

    /// <summary>Places a UI component; UI is flat, so <paramref name="z"/> has no effect.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void SetUIPosition(UIComponent? c, float x, float y, float z) => c?.SetPosition(x, y);
#pragma warning restore IDE0060

    /// <summary>The platform bridge loads the advertising video <paramref name="adId"/>.</summary>
    public void TryLoadVideo(string adId) => APP.AppMidManager.Ad_loadVideo(adId);

    /// <summary>The platform bridge loads and shows an advertising video, then the start is logged.</summary>
    public void TryWatchVideo(int positionId, int taskId, int sdkId, string video_id, string index)
    {
        APP.AppMidManager.Ad_loadAndShowVideo(positionId, taskId, sdkId, video_id, index);
        Debug.Log("视频开始加载");
    }
}
