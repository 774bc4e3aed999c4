using Arena.Engine;
using Arena.Engine.Timeline;

namespace Arena.Game;

// The stunt skill: a timeline on the map whose signals report to a script function.
public sealed partial class FightManager
{
    private const string StuntPathError = ".ab Package path error";

    /// <summary>True from <see cref="PlayStuntSkill"/> until its timeline reports the disappear event, or until <see cref="Release"/>.</summary>
    private bool _isStuntSkill;

    /// <summary>
    /// Plays the timeline <paramref name="gameModel"/> (bundle/asset) on the first director of the
    /// map <paramref name="MapID"/> under "Map" and wires the map's cut-scene rig so that each of
    /// its events E calls the script function <paramref name="FunctionName"/> with
    /// (<paramref name="ParamName"/>, E). A map, director, bundle, timeline or rig that cannot be
    /// used logs ".ab Package path error"; the stunt state then lasts until <see cref="Release"/>.
    /// </summary>
    public void PlayStuntSkill(string MapID, string gameModel, string FunctionName, string ParamName)
    {
        _isStuntSkill = true;
        // Wired first, so that a stunt whose timeline never plays still ends with the fight.
        OnRelease += () => _isStuntSkill = false;
        try
        {
            if (cameraCtrl is { IsAlive: true } ctrl) ctrl.TimerClear();
            var map = World.Current?.FindNode(MapRootName) ?? throw new InvalidOperationException("no " + MapRootName);
            var mapNode = (string.IsNullOrEmpty(MapID) ? null : FindBelow(map, MapID)) ?? map;
            var director = mapNode.GetComponentInChildren<TimelineDirector>(includeInactive: true)
                ?? throw new InvalidOperationException("no timeline director under " + mapNode.Name);

            gameModel ??= string.Empty;
            var bundle = AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(gameModel));
            var ab = ABResources.GetInstance();
            ab.LoadBundle(bundle, true);
            var assetName = string.Join('/', StringHelper.StringToSplit(gameModel));
            var timeline = (assetName.Length == 0 ? null : ab.GetAsset(bundle, assetName) as TimelineAsset)
                ?? throw new InvalidOperationException("no timeline " + gameModel);
            director.Play(timeline);

            var rig = mapNode.GetComponentInChildren<TimeLineInit>(includeInactive: true)
                ?? throw new InvalidOperationException("no TimeLineInit under " + mapNode.Name);
            rig.OnFinish = e => StuntEvent(e, FunctionName, ParamName);
        }
        catch (Exception e)
        {
            Debug.LogError(StuntPathError);
            Debug.Log("FightManager.PlayStuntSkill(" + MapID + ", " + gameModel + "): " + e.Message);
        }
    }

    /// <summary>Whether a stunt skill is playing.</summary>
    public bool isPlayStuntSkill() => _isStuntSkill;

    private void StuntEvent(CloseupEventType e, string functionName, string paramName)
    {
        _isStuntSkill = e != CloseupEventType.DISAPPEAR_EVENT;
        if (string.IsNullOrEmpty(functionName)) return;
        if (EventManager.GetInstance().GetFunction(functionName) is not { } fn) return;
        if (!fn.Call(paramName, (int)e)) Debug.LogError(functionName + "===>" + fn.LastError);
    }

    /// <summary>Hands the close-up's timing to the camera controller, which stages nothing for it.</summary>
    public void Closeup(int memberid, float StartTime, float StandTime, float EndTime, float DR, float timeScale)
    {
        if (cameraCtrl is { IsAlive: true } ctrl) ctrl.Closeup(memberid, StartTime, StandTime, EndTime, DR, timeScale);
    }
}
