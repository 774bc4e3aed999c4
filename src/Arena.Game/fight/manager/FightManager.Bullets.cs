using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightManager
{
    private const string BulletKind = "bullet";

    /// <summary>Bullets by the scripts' ids.</summary>
    public Dictionary<int, FightBullet> BulletDict = new();

    /// <summary>
    /// A new bullet from <paramref name="gameModel"/> at member <paramref name="memberId"/>'s muzzle
    /// <paramref name="handingNode"/>, turned by the Euler angles and moved by the offset in the
    /// muzzle's right, up and forward axes; without a muzzle at the origin. Stored under
    /// <paramref name="id"/> (a bullet already there keeps running, unreachable).
    /// </summary>
    public FightBullet CreateFightBullet(int id, string gameModel, int memberId, int speed, string handingNode,
        float rotation_x, float rotation_y, float rotation_z, float offset_x, float offset_y, float offset_z)
    {
        handingNode ??= string.Empty;
        Node? muzzle = null;
        if (handingNode.Length > 0 && handingNode != "none")
        {
            if (memberId == 0) handingNode = "none";
            else muzzle = GetMemberHandingNode(memberId, handingNode);
        }

        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var offset = Vector3.Zero;
        if (muzzle is not null)
        {
            position = muzzle.Position;
            rotation = MathUtil.FromEuler(rotation_x, rotation_y, rotation_z);
            offset = muzzle.Right * offset_x + muzzle.Up * offset_y + muzzle.Forward * offset_z;
        }
        else if (handingNode != "none")
        {
            if (GetFightMember(memberId) is { } owner)
                Debug.LogError("成员【" + (owner.GetGameObject()?.Name ?? string.Empty) + "】身上的子弹挂节点" + handingNode + "不存在");
            else
                // No such member: the message cannot name its node, so it names both ids.
                Debug.LogWarning("FightManager.CreateFightBullet: bullet " + id + " fired by member " + memberId
                    + ", which is not in the fight; the bullet starts at the origin");
        }

        var bullet = TakeParkedBullet(gameModel);
        if (bullet is not null) bullet.Reinitialize(id, position, speed, rotation, offset);
        else
        {
            bullet = new FightBullet();
            bullet.Initialize(id, gameModel, position, speed, rotation, offset);
        }
        bullet.AfterInitBullet(memberId);
        Store(BulletDict, BulletKind, id, bullet);
        return bullet;
    }

    public FightBullet? GetFightBullet(int id) => BulletDict.TryGetValue(id, out var bullet) ? bullet : null;

    /// <summary>Disposes and forgets bullet <paramref name="id"/>; an unknown id does nothing.</summary>
    public void DelFightBullet(int id)
    {
        if (!BulletDict.TryGetValue(id, out var bullet)) return;
        BulletDict.Remove(id);
        if (!bullet.CanPark || bullet.PoolModel is not { } model)
        {
            bullet.Dispose();
            return;
        }
        bullet.Park();
        if (!_parkedBullets.TryGetValue(model, out var parked))
        {
            parked = new Stack<FightBullet>();
            _parkedBullets[model] = parked;
        }
        parked.Push(bullet);
    }

    // Deleted bullets whose nodes no script saw, their nodes hidden, by model path: the next bullet
    // of the same model is the kept object in its next life on its kept node, instead of a new
    // object instantiating and wiring a new node. Scripts cannot tell: the bullet starts from the
    // state of a new one (see FightBullet.Reinitialize), is a new userdata to the scripts, and a
    // handle to the deleted bullet reaches a bullet without node under the old id, as before.
    private readonly Dictionary<string, Stack<FightBullet>> _parkedBullets = new(StringComparer.Ordinal);

    /// <summary>Bullets kept for reuse (tests).</summary>
    internal int ParkedBulletCount
    {
        get
        {
            var n = 0;
            foreach (var stack in _parkedBullets.Values) n += stack.Count;
            return n;
        }
    }

    private FightBullet? TakeParkedBullet(string gameModel)
    {
        if (gameModel is null || !_parkedBullets.TryGetValue(gameModel, out var parked)) return null;
        while (parked.Count > 0)
        {
            var bullet = parked.Pop();
            if (bullet.ParkedNode is not null) return bullet;
            // Its node went with a scene: nothing left to reuse.
            bullet.DestroyParked();
        }
        return null;
    }

    private void DisposeParkedBullets()
    {
        foreach (var parked in _parkedBullets.Values)
            while (parked.Count > 0) parked.Pop().DestroyParked();
        _parkedBullets.Clear();
    }

    /// <summary>Hides every bullet, every effect of the effect list and every looping effect.</summary>
    public void PreloadHide()
    {
        foreach (var bullet in BulletDict.Values) bullet.SetActive(false);
        foreach (var effect in effectDict) effect.GetGameObject()?.SetActive(false);
        foreach (var effect in loopEffectDict.Values) effect.GetGameObject()?.SetActive(false);
    }

    partial void ReleaseBullets()
    {
        DisposeTable(BulletDict, BulletKind);
        DisposeParkedBullets();
    }
}
