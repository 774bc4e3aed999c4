using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const string MemberKind = "member";

    /// <summary>Members by the scripts' ids.</summary>
    public Dictionary<int, FightMember> MemberDict = new();

    private bool _cameraLookupHooked;

    /// <summary>
    /// A new member from the template of <paramref name="game_model"/> at (x, y, z) facing the
    /// Euler angles, parented under the camera controller's shadow object list node, stored under
    /// <paramref name="id"/> (a member already there keeps running, unreachable).
    /// </summary>
    public FightMember CreateFightMember(int id, string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        HookCameraLookup();
        var member = new FightMember();
        if (cameraCtrl is { IsAlive: true } camera) member.SetShadowListObject(camera.GetShadowObjectList());
        member.Initialize(id, game_model, x, y, z, face_x, face_y, face_z);
        Store(MemberDict, MemberKind, id, member);
        return member;
    }

    public FightMember? GetFightMember(int id) => MemberDict.TryGetValue(id, out var member) ? member : null;

    /// <summary>The live member table itself, not a copy.</summary>
    public Dictionary<int, FightMember> GetAllFightMember() => MemberDict;

    /// <summary>Active members less one (the player), never below 0.</summary>
    public int GetMonsterCount()
    {
        var active = 0;
        foreach (var member in MemberDict.Values)
            if (member.IsActive()) active++;
        return Math.Max(active - 1, 0);
    }

    /// <summary>The node registered under <paramref name="handingNode"/> on member <paramref name="memberId"/>; none for "" or "none".</summary>
    public Node? GetMemberHandingNode(int memberId, string handingNode)
    {
        if (string.IsNullOrEmpty(handingNode) || handingNode == "none") return null;
        return GetFightMember(memberId)?.MemberChildQuiet(handingNode);
    }

    /// <summary>Disposes and forgets member <paramref name="id"/>; an unknown id does nothing.</summary>
    public void DelFightMember(int id)
    {
        if (!MemberDict.TryGetValue(id, out var member)) return;
        MemberDict.Remove(id);
        member.Dispose();
    }

    partial void ReleaseMembers() => DisposeTable(MemberDict, MemberKind);

    /// <summary>
    /// The camera's binds find members' model nodes through the member table of the manager that
    /// is current when they ask (a manager replaced later is never asked).
    /// </summary>
    private void HookCameraLookup()
    {
        if (_cameraLookupHooked) return;
        _cameraLookupHooked = true;
        CameraMemberLookup.ModelNode = static memberid =>
            HasInstance ? GetInstance().GetFightMember(memberid)?.GetGameObject() : null;
    }
}
