using System.Numerics;
using System.Text.Json;
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

public sealed partial class FightManager
{
    /// <summary>Effects made by <see cref="CreateFightEffect"/>, in creation order; <see cref="Release"/> disposes them.</summary>
    public List<FightEffect> effectDict = new();

    /// <summary>Looping effects by model path; a fight's release leaves them.</summary>
    public Dictionary<string, FightEffect> loopEffectDict = new(StringComparer.Ordinal);

    /// <summary>Play limits by <see cref="global::Arena.Game.EffectConfig.ID"/>.</summary>
    public Dictionary<int, EffectConfig> effectConfigs = new();

    private static readonly WorldSetting<Func<double>> RealtimeSinceStartupSetting = new(DefaultRealtime);

    /// <summary>Real time since start-up in seconds, as the play limits read it (replaceable for tests).</summary>
    internal static Func<double> RealtimeSinceStartup
    {
        get => RealtimeSinceStartupSetting.Value;
        set => RealtimeSinceStartupSetting.Value = value;
    }

    private static double DefaultRealtime() => World.Current?.Time.RealtimeSinceStartup ?? 0d;

    public FightEffect CreateFightEffect(string game_model, float x, float y, float z, float face_x, float face_y, float face_z, string effectState)
    {
        var effect = new FightEffect();
        effect.Initialize(game_model, x, y, z, face_x, face_y, face_z, effectState);
        effectDict.Add(effect);
        return effect;
    }

    /// <summary>An effect under the main camera at world (x, y, z); kept in no table, so the scripts dispose it.</summary>
    public FightEffect CreateCameraEffect(string game_model, float x, float y, float z, float face_x, float face_y, float face_z, string effectState)
    {
        var effect = new FightEffect();
        effect.Initialize(game_model, x, y, z, face_x, face_y, face_z, effectState);
        if (effect.GetGameObject() is { } node)
        {
            if (Camera.Main is { } camera) node.SetParent(camera.Node, worldPositionStays: true);
            else Debug.LogWarning("CreateCameraEffect: no main camera; " + game_model + " stays in the scene");
            node.Position = new Vector3(x, y, z);
        }
        return effect;
    }

    /// <summary>
    /// The looping effect of <paramref name="game_model"/>: the stored one played again (position
    /// and facing ignored), or a new "loop" effect stored under the path. A stored effect whose
    /// instance was destroyed meanwhile is disposed and made anew.
    /// </summary>
    public FightEffect CreateLoopEffect(string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        if (loopEffectDict.TryGetValue(game_model, out var stored))
        {
            if (stored.GetGameObject() is not null)
            {
                stored.Play();
                return stored;
            }
            loopEffectDict.Remove(game_model);
            stored.Dispose();
        }
        var effect = new FightEffect();
        effect.Initialize(game_model, x, y, z, face_x, face_y, face_z, "loop");
        loopEffectDict[game_model] = effect;
        return effect;
    }

    /// <summary>Stops the looping effect of <paramref name="game_model"/> and, with <paramref name="isDestroy"/>, forgets and disposes it; null when there is none.</summary>
    public FightEffect? StopLoopEffect(string game_model, bool isDestroy)
    {
        if (!loopEffectDict.TryGetValue(game_model, out var effect)) return null;
        effect.Stop();
        if (isDestroy)
        {
            loopEffectDict.Remove(game_model);
            effect.Dispose();
        }
        return effect;
    }

    /// <summary>
    /// Turns <paramref name="effect"/> to look at <paramref name="target"/>, then lays it flat
    /// (pitch 90) keeping yaw and roll; answers (pitch after looking, yaw, roll as read back).
    /// </summary>
    public Vector3 SetEffectAngle(Node effect, Vector3 target)
    {
        if (EngineObject.IsGone(effect)) return Vector3.Zero;
        effect.LookAt(target);
        var looked = effect.EulerAngles;
        effect.EulerAngles = new Vector3(90f, looked.Y, looked.Z);
        var after = effect.EulerAngles;
        return new Vector3(looked.X, after.Y, after.Z);
    }

    /// <summary>
    /// Replaces the play limits with those of <paramref name="json"/>, an array of
    /// {"path", "time_second", "time_max"}. A text that is not a JSON array changes nothing; a
    /// malformed element stops the load there (the elements before it stay) and is logged with
    /// its index and the reason.
    /// </summary>
    public void EffectConfig(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (JsonException e)
        {
            Debug.LogError("EffectConfig: the text is not JSON (" + e.Message + "); the play limits stay as they were");
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError("EffectConfig: the text is not a JSON array; the play limits stay as they were");
                return;
            }
            effectConfigs.Clear();
            var index = 0;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                var problem = ReadLimit(element, out var limit);
                if (problem is not null)
                {
                    Debug.LogError("EffectConfig: element " + index + " " + problem + "; the limits after it are not loaded");
                    return;
                }
                // Two limits for one path: the later replaces the earlier.
                effectConfigs[limit!.ID] = limit;
                index++;
            }
        }
    }

    private static string? ReadLimit(JsonElement element, out EffectConfig? limit)
    {
        limit = null;
        if (element.ValueKind != JsonValueKind.Object) return "is not an object";
        if (!element.TryGetProperty("path", out var path) || path.ValueKind != JsonValueKind.String) return "has no text \"path\"";
        if (!element.TryGetProperty("time_second", out var seconds) || !seconds.TryGetDouble(out var second)) return "has no number \"time_second\"";
        if (!element.TryGetProperty("time_max", out var max) || !max.TryGetInt32(out var timeMax)) return "has no integer \"time_max\"";
        limit = new EffectConfig(path.GetString()!, second, timeMax);
        return null;
    }

    /// <summary>True when no limit is set for <paramref name="path"/> (a bundle file name); otherwise the limit's answer, counted when allowed.</summary>
    public bool isAllowPlayEffect(string path)
    {
        if (effectConfigs.Count == 0) return true;
        if (!effectConfigs.TryGetValue(global::Arena.Game.EffectConfig.IdOf(path ?? string.Empty), out var limit)) return true;
        return limit.TryPlay(RealtimeSinceStartup());
    }

    /// <summary>Effects get no id from the manager, so there is nothing to delete by one.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void DelFightEffect(int id)
    {
    }
#pragma warning restore IDE0060

    /// <summary>
    /// Disposes every effect of <see cref="effectDict"/> and empties it; the looping effects stay.
    /// Walks a copy, logs each failing dispose with the effect that failed and always finishes.
    /// </summary>
    internal void ReleaseEffects()
    {
        var effects = effectDict.ToArray();
        effectDict.Clear();
        foreach (var effect in effects)
        {
            try
            {
                effect.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogError("FightManager.Release: disposing " + effect + " failed: " + e.Message);
            }
        }
    }
}
