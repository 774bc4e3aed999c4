/*
 * Checks that deleting a bullet ends its own tween and no other, and that a bullet later made on
 * the kept node does not inherit the turn. Six bullets turn among thirty moving nodes, two bullets
 * are deleted midway, and a new one takes over a parked node. The nodes are collected before the
 * deletion, because deleted bullets can no longer be looked up by id.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Tweening;
using Arena.Game.Tests.fight.members;

namespace Arena.Game.Tests.fight.bullets;

public sealed class BulletTweenTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Delete_EndsOnlyTheDeletedBulletsTurns_AndTheBulletMadeOnItsKeptNodeStartsStill()
    {
        _w.Start("""
            for id = 1, 6 do
              local b = fm:CreateFightBullet(id, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)
              b:SetDoRotate(1, 0, 90, 0, 0)
            end
            """);
        // Tweens of other objects around the bullets' own.
        var others = Enumerable.Range(0, 30).Select(i => new Node("other" + i)).ToArray();
        foreach (var o in others) Tweens.MoveX(o, 5f, 1f);
        var nodes = Enumerable.Range(1, 6).Select(id => _w.Fight.GetFightBullet(id)!.bullet!).ToArray();
        _w.RunFrames(5);
        // Measured rather than written as a number, so only the drop of two matters.
        var running = Tweens.System.ActiveCount;

        _w.Do("fm:DelFightBullet(2) fm:DelFightBullet(5)");

        Assert.Equal(running - 2, Tweens.System.ActiveCount);
        Assert.Equal(2, _w.Fight.ParkedBulletCount);
        // Indexes count from 0 and ids from 1, so 1 and 4 stand for the deleted bullets 2 and 5.
        for (var i = 0; i < nodes.Length; i++) Assert.Equal(i is not (1 or 4), Tweens.IsTweening(nodes[i]));
        var stopped = nodes[1].EulerAngles.Y;
        // After 5 of 60 frames an even turn to 90 degrees would stand at 7.5; the wide range
        // leaves room for easing. It also proves that the node was stopped midway, so the 0
        // expected below must come from a reset.
        Assert.InRange(stopped, 1f, 20f);

        _w.Do("""fm:CreateFightBullet(7, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)""");
        var reused = _w.Fight.GetFightBullet(7)!.bullet!;
        Assert.Contains(reused, new[] { nodes[1], nodes[4] });
        _w.RunFrames(60);

        Assert.Equal(0f, reused.EulerAngles.Y, 3);
        foreach (var i in new[] { 0, 2, 3, 5 }) Assert.Equal(90f, nodes[i].EulerAngles.Y, 2);
        Assert.All(others, o => Assert.Equal(5f, o.Position.X, 3));
        Assert.Empty(_w.Errors);
    }
}
