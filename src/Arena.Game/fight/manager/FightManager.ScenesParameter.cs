using System.Text.Json;
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const string ParameterModel = "Ragdoll/SenesParameter";

    /// <summary>The scene parameter asset ("Ragdoll/SenesParameter"), loaded by the first <see cref="SetSenesParameter"/>.</summary>
    public SenesParameter? Parameter;

    private bool _parameterLoaded;

    /// <summary>
    /// Applies scene parameters given as a JSON array of elements by "type": "Volume" switches the
    /// scene's post-processing volume to the profile of that "name" in the "Volumes" parameter (none
    /// when no profile has the name); "fog" sets the camera rig's fog. Text that is not an array is
    /// ignored; an element that cannot be read is logged and skipped. Main thread.
    /// </summary>
    public void SetSenesParameter(string JsonParameter)
    {
        LoadParameter();
        if (string.IsNullOrWhiteSpace(JsonParameter)) return;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(JsonParameter);
        }
        catch (JsonException)
        {
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array) return;
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                try
                {
                    ApplySceneParameter(element);
                }
                catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
                {
                    Debug.LogWarning("SetSenesParameter: element " + index + " skipped: " + e.Message);
                }
                index++;
            }
        }
    }

    private void ApplySceneParameter(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return;
        switch (type.GetString())
        {
            case "Volume":
                ApplyVolumeProfile(element.GetProperty("name").GetString() ?? string.Empty);
                break;
            case "fog":
                ApplyFog(element);
                break;
        }
    }

    private void ApplyVolumeProfile(string name)
    {
        if (Parameter?.Find(SenesParameter.VolumesKey) is not { } volumes) return;
        VolumeProfile? chosen = null;
        foreach (var value in volumes.Values)
        {
            if (value is VolumeProfile profile && string.Equals(profile.Name, name, StringComparison.Ordinal))
            {
                chosen = profile;
                break;
            }
        }
        if (SceneVolume() is not { } volume)
        {
            Debug.LogWarning("SetSenesParameter: the scene has no post-processing volume for the profile " + name);
            return;
        }
        volume.Profile = chosen;
    }

    private void ApplyFog(JsonElement element)
    {
        if (SceneFog() is not { } fog)
        {
            Debug.LogWarning("SetSenesParameter: there is no fog under the camera rig");
            return;
        }
        var color = element.GetProperty("fog_color");
        var intensity = JsonNumber(element, "fog_intensity");
        var rgba = new Color(JsonColourChannel(color, "r"), JsonColourChannel(color, "g"), JsonColourChannel(color, "b"), JsonColourChannel(color, "a"));
        var end = JsonNumber(element, "fog_end");
        var start = JsonNumber(element, "fog_start");
        var startY = JsonNumber(element, "fog_start_y");
        var endY = JsonNumber(element, "fog_end_y");
        var yIntensity = JsonNumber(element, "fog_y_intensity");
        // Read everything first: a bad element leaves the fog as it was rather than half changed.
        fog.FogIntensity = intensity;
        fog.FogColor = rgba;
        fog.FogEnd = end;
        fog.FogStar = start;
        fog.FogStarY = startY;
        fog.FogEndY = endY;
        fog.FogYIntensity = yIntensity;
    }

    private static float JsonNumber(JsonElement element, string name) => (float)element.GetProperty(name).GetDouble();

    private static float JsonColourChannel(JsonElement color, string name) => (float)(color.GetProperty(name).GetDouble() / 255.0);

    private void LoadParameter()
    {
        if (_parameterLoaded) return;
        _parameterLoaded = true;
        var bundle = StringHelper.GetSplitAB(ParameterModel);
        var ab = ABResources.GetInstance();
        ab.LoadBundle(AssetBundleHelper.StringToAB(bundle), false);
        var name = ParameterModel[(ParameterModel.IndexOf('/') + 1)..];
        Parameter = ab.GetAsset(AssetBundleHelper.StringToAB(bundle), name) as SenesParameter;
        if (Parameter is null)
        {
            Debug.LogError("SetSenesParameter: no scene parameter asset '" + name + "' in the bundle of " + ParameterModel);
            return;
        }
        try
        {
            Parameter.ResolveValues(asset => ab.GetAsset(AssetBundleHelper.StringToAB(bundle), asset));
        }
        catch (Engine.Content.ContentLoadException e)
        {
            Debug.LogError("SetSenesParameter: " + e.Message);
        }
    }

    /// <summary>The fog the fight camera draws with: the first fog component on the camera rig or below it.</summary>
    private Fog? SceneFog()
    {
        if (cameraCtrl is { IsAlive: true } ctrl) return ctrl.Node.GetComponentInChildren<Fog>(includeInactive: true);
        return null;
    }

    /// <summary>The scene's post-processing volume: the first enabled volume, with or without a profile.</summary>
    private static Volume? SceneVolume()
    {
        if (World.Current?.GetSystem<VolumeManager>() is not { } volumes) return null;
        var list = volumes.Volumes;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) return list[i];
        return null;
    }
}
