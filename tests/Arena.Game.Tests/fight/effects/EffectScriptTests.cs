/*
 * Drives effects from Lua alone, to check that the exported names, arguments and return values
 * work from a script. Most checks are Lua asserts, whose failure comes back as the error text of
 * TryDoString. The C# part then checks what a script cannot see: that the bundle holds were given
 * back and the effect list is emptied.
 */
using Arena.Lua;

namespace Arena.Game.Tests.fight.effects;

/// <summary>Scripts create, label, move and remove effects and their limits through the exported classes.</summary>
public class EffectScriptTests
{
    [Fact]
    public void AScript_DrivesEffectsThroughTheFightManager()
    {
        using var w = new EffectWorld();
        using var lua = new LuaState();
        // Must come before the script, which finds APP and FightEffect only as registered exports.
        LuaExports.Register(lua);

        // The delete time of 1.5 is the lifetime multiplier in the spark template. The second
        // CreateLoopEffect passes another position but must return the loop already running for
        // that model. The model fx/none does not exist, so own has no instance, yet it still has
        // to be disposed to give back its hold.
        var error = lua.TryDoString("""
            local fm = APP.FightManager
            local e = fm:CreateFightEffect("fx/spark", 1, 2, 3, 0, 0, 0, "once")
            assert(e:IsPlaying(), "not playing")
            assert(e:getDeleteTime() == 1.5, tostring(e:getDeleteTime()))
            e:SetId(7)
            assert(e:GetId() == 7)
            e:NewSetScale(0, 2, 0)
            e:SetPosition(4, 5, 6)
            local p = e:GetPosition()
            assert(p.x == 4 and p.y == 5 and p.z == 6, "position")
            assert(e:IsAvtive())
            e:SetActive(false, 0)
            assert(not e:IsAvtive())
            local loop = fm:CreateLoopEffect("fx/indicator", 0, 0, 0, 0, 0, 0)
            assert(fm:CreateLoopEffect("fx/indicator", 9, 9, 9, 0, 0, 0) == loop, "not the same loop effect")
            loop:PlayAttackEffect(2, 1, "line", 0)
            assert(fm:StopLoopEffect("fx/indicator", true) == loop)
            assert(fm:StopLoopEffect("fx/indicator", true) == nil)
            fm:EffectConfig('[{"path":"fx.ab","time_second":1,"time_max":1}]')
            assert(fm:isAllowPlayEffect("other.ab"))
            local own = FightEffect()
            own:Initialize("fx/none", 0, 0, 0, 0, 0, 0, "once")
            assert(own:GetGameObject() == nil and not own:IsPlaying())
            own:Dispose()
            e:Remove()
            assert(e:GetGameObject() == nil)
            fm:DelFightEffect(7)
            """, "=effects");

        // Null means that the script ran to its end with no assert failing; otherwise the error
        // text appears in the test's output.
        Assert.Null(error);
        // Zero shows that the spark, the loop effect and the one without an instance have each
        // returned their hold.
        Assert.Equal(0, w.Count("fx.ab"));
        // The removed effect is still listed; releasing it again gives back nothing more.
        w.Manager.ReleaseEffects();
        Assert.False(w.Test.Logged("UnloadOneBundle: bundle not loaded: fx.ab"));
        Assert.Empty(w.Manager.effectDict);
    }
}
