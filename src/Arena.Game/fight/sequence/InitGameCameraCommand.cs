using System.Text.Json;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Puts the camera rig on a node of a member (its world position, and its local rotation taken as
/// the rig's world rotation), then hands the global configuration's "ConfigData" to the fight
/// manager's settings step. A missing member or node does nothing.
/// </summary>
public sealed class InitGameCameraCommand(FightManager manager, int memberId, string nodeName) : OnceCameraCommand
{
    private const string ConfigDataMember = "ConfigData";

    protected override void Run()
    {
        if (manager.cameraCtrl is not { IsAlive: true } ctrl) return;
        if (MemberNode(memberId) is not { IsAlive: true } root || string.IsNullOrEmpty(nodeName)) return;
        if (FindInTree(root, nodeName) is not { } node) return;
        var camera = ctrl.Node;
        camera.Position = node.Position;
        camera.Rotation = node.LocalRotation;
        if (ReadConfigData() is { } configData && ctrl.IsActiveAndEnabled) ctrl.StartTask(manager.Setting(configData));
    }

    private static string? ReadConfigData()
    {
        var text = GlobalConfigComponent.GetGlobal();
        try
        {
            using var document = JsonDocument.Parse(string.IsNullOrWhiteSpace(text) ? "{}" : text);
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty(ConfigDataMember, out var data))
                return data.GetRawText();
            Debug.LogError("FightManager.addInitGameCamera: the global configuration has no \"" + ConfigDataMember + "\"");
        }
        catch (JsonException e)
        {
            Debug.LogError("FightManager.addInitGameCamera: the global configuration is not JSON: " + e.Message);
        }
        return null;
    }
}
