using System.Numerics;
using Arena.Engine;
using Arena.Engine.Content;
using Arena.Engine.Effects;

namespace Arena.Game;

public sealed partial class FightEffect
{
    /// <summary>
    /// Standard creation: loads the model's bundle (with its dependencies), places the template at
    /// (x, y, z) facing the given Euler angles and plays it. A "once" effect notes how long one
    /// play lasts in <see cref="deleteTime"/>.
    /// </summary>
    public void Initialize(string game_model, float x, float y, float z, float face_x, float face_y, float face_z, string effectState)
    {
        ArgumentNullException.ThrowIfNull(game_model);
        // A second initialisation replaces the first instead of leaking its node and hold.
        Remove();
        assetBundleName = AssetBundleHelper.StringToAB(StringHelper.GetSplitAB(game_model));
        var template = LoadTemplate(game_model);
        m_game_model = game_model;
        if (template is null)
        {
            Debug.LogError("FightEffect.Initialize: game_model:" + game_model + " 为空");
            return;
        }
        if (Place(template, game_model) is not { } node) return;
        node.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Identity);
        _instance = node;
        particle = node.GetComponent<ParticleSystem>();
        node.EulerAngles = new Vector3(face_x, face_y, face_z);
        Play();
        m_effectState = effectState ?? string.Empty;
        if (m_effectState == "once" && particle is not null) deleteTime = particle.StartLifetimeMultiplier;
    }

    /// <summary>
    /// Parented creation (bullets' effects): placed under <paramref name="parent"/> at the local
    /// position and Euler angles given, <see cref="deleteTime"/> := <paramref name="time"/>, then
    /// played. The model path and state are not recorded, so no play limit applies.
    /// </summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void Initialize(string game_model, Node parent, float time, float x, float y, float z, float face_x, float face_y, float face_z, string effectState)
    {
        ArgumentNullException.ThrowIfNull(game_model);
        Remove();
        var template = LoadTemplate(game_model);
        if (template is null)
        {
            Debug.LogError("FightEffect.Initialize: game_model:" + game_model + " 为空");
            return;
        }
        if (EngineObject.IsGone(parent))
        {
            Debug.LogError("FightEffect.Initialize: game_model:" + game_model + " parent is gone");
            Remove();
            return;
        }
        if (Place(template, game_model) is not { } node) return;
        node.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Identity);
        node.SetParent(parent);
        node.LocalPosition = new Vector3(x, y, z);
        node.LocalEulerAngles = new Vector3(face_x, face_y, face_z);
        _instance = node;
        particle = node.GetComponent<ParticleSystem>();
        deleteTime = time;
        Play();
    }
#pragma warning restore IDE0060

    /// <summary>Instantiates the template; a template that cannot be built is logged and leaves the effect without an instance (its hold is still given back by <see cref="Remove"/>).</summary>
    private static Node? Place(NodeTemplate template, string game_model)
    {
        try
        {
            return Node.Instantiate(template);
        }
        catch (ContentLoadException e)
        {
            Debug.LogError("FightEffect.Initialize: game_model:" + game_model + " cannot be built: " + e.Message);
            return null;
        }
    }

    /// <summary>Loads the bundle of the path's first segment (recording the hold) and finds the template the rest of the path names.</summary>
    private NodeTemplate? LoadTemplate(string game_model)
    {
        var bundle = StringHelper.GetSplitAB(game_model);
        var file = AssetBundleHelper.StringToAB(bundle);
        ABResources.GetInstance().LoadBundle(file, false);
        // The hold is taken whether or not the load found a file: the unload mirrors it either way.
        _heldBundle = file;
        var inner = StringHelper.StringToSplit(game_model);
        return inner.Count == 0 ? null : GameObjectHelper.GetObjectInABPaths(bundle, inner);
    }
}
