using System.Collections;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The rig of a stunt-skill cut-scene: while the timeline plays, the fighting character sits
/// under the cut-scene's "Player" node and the camera rig under its "Camera" node; both go back
/// to where they were on <see cref="Release"/>. Its operations are called by timeline signals.
/// </summary>
[LuaExport]
public sealed class TimeLineInit : Component
{
    public static readonly int PlayerKey = Animator.StringToHash("Player");
    public static readonly int CameraKey = Animator.StringToHash("Camera");

    public Node? origin;

    /// <summary>Where the borrowed nodes came from, by the hash of "Player" and of "Camera".</summary>
    public Dictionary<int, Node?> Parents = new();

    /// <summary>Told of the cut-scene's hurt and disappear signals; set by the fight manager.</summary>
    public Action<CloseupEventType>? OnFinish;

    private Action? _release;

    public void Init()
    {
        var player = Node.FindDeep("Player");
        var camera = Node.FindDeep("Camera");
        var character = FindCharacter();
        if (character is not null)
        {
            Node.Position = character.Position;
            if (origin is { IsAlive: true } o) o.Position = character.Position;
        }
        var rig = Camera.FindMain(World)?.Node.Parent;
        Parents[PlayerKey] = character?.Parent;
        Parents[CameraKey] = rig?.Parent;
        if (character is not null && player is not null) character.SetParent(player, worldPositionStays: true);
        FightReleaseEvents.Released -= _release ??= Release;
        FightReleaseEvents.Released += _release;
        if (rig is not null && camera is not null) rig.SetParent(camera, worldPositionStays: true);
    }

    public void Zero()
    {
        if (Node.FindDeep("Player") is { } player)
        {
            if (player.FindDeep("Character") is { } character)
            {
                character.LocalPosition = System.Numerics.Vector3.Zero;
                character.LocalRotation = System.Numerics.Quaternion.Identity;
            }
            if (player.ChildCount > 0) player.GetChild(0).LocalPosition = System.Numerics.Vector3.Zero;
        }
        if (Node.FindDeep("Camera") is { ChildCount: > 0 } camera)
        {
            var first = camera.GetChild(0);
            first.LocalPosition = System.Numerics.Vector3.Zero;
            first.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }

    public void TimeLineFinish(int EventID) => OnFinish?.Invoke((CloseupEventType)EventID);

    /// <summary>Puts the camera rig and the character back under the parents they had before <see cref="Init"/>.</summary>
    public void Release()
    {
        if (_release is not null) FightReleaseEvents.Released -= _release;
        try
        {
            var globals = World.GetOrAddSystem<ShaderGlobals>();
            globals.SetFloat("blackalpha", 0f);
            globals.SetFloat("_CharacterAlpha", 0f);
            if (Camera.FindMain(World)?.Node.Parent is { } rig && Parents.TryGetValue(CameraKey, out var rigParent))
                rig.SetParent(rigParent, worldPositionStays: true);
            if (Node.FindDeep("Player") is { ChildCount: > 0 } player && Parents.TryGetValue(PlayerKey, out var characterParent))
                player.GetChild(0).SetParent(characterParent, worldPositionStays: true);
        }
        catch (Exception)
        {
            // Release runs while a fight is torn down; a node already gone leaves nothing to put back.
        }
    }

    /// <summary>Plays state <paramref name="name"/> on the character once it sits under "Player".</summary>
    public void PlayeAnimator(string name) => StartTask(PlayAnimator(name));

    private IEnumerator PlayAnimator(string name)
    {
        Node? player;
        while ((player = Node.FindDeep("Player")) is null || player.ChildCount == 0) yield return null;
        var animator = player.GetChild(0).GetComponentInChildren<Animator>();
        if (animator is null) yield break;
        animator.Speed = 1f;
        while (animator.IsAlive && !animator.GetCurrentStateInfo().IsName(name))
        {
            animator.Play(name);
            yield return null;
        }
    }

    public void IgnoreGravity(bool flag)
    {
        if (FindCharacter() is not { } character) return;
        var controllers = new List<CharacterController>();
        character.GetComponentsInChildren(controllers, includeInactive: true);
        foreach (var c in controllers) c.Enabled = !flag;
    }

    protected override void OnDestroy()
    {
        if (_release is not null) FightReleaseEvents.Released -= _release;
    }

    private Node? FindCharacter()
    {
        var tagged = World.FindNodesWithTag("Character");
        return tagged.Count > 0 ? tagged[0] : null;
    }
}
