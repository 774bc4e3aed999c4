/*
 * Runs one Lua script through the exported classes to check that scripts can load a bundle, look
 * up its assets and release it. The exports must be registered in the state before the script
 * starts.
 */
using Arena.Lua;

namespace Arena.Game.Tests.resources.bundles;

public class BundleScriptTests
{
    [Fact]
    public void Scripts_LoadBundles_LookUpAssets_AndRelease_ThroughTheExportedClasses()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab", "from a script");
        b.Manifest(("hero.ab", []));
        using var state = new LuaState();
        LuaExports.Register(state);

        // The script does the checking: a failed assert comes back as the error text. Reference
        // "n" is a text asset, so asking for it as a game object must give nil.
        var error = state.TryDoString("""
            local ab = APP.ABResources
            ab:LoadBundle("hero.ab", false)
            local hero = ab:GetAsset("hero.ab", "hero")
            assert(hero ~= nil, "no template")
            assert(GameObjectHelper.GetTextAsset(hero, "n") ~= nil, "no text asset")
            assert(GameObjectHelper.GetGameObject(hero, "self") == hero, "not the same template")
            assert(GameObjectHelper.GetGameObject(hero, "n") == nil)
            assert(ab:DebugString() == "hero.ab:1\n", ab:DebugString())
            APP.AssetManager:AddPrefab("hero", hero)
            assert(APP.AssetManager:GetPrefab("hero") ~= nil)
            ab:UnloadBundle("hero.ab", false)
            assert(ab:DebugString() == "")
            """, "=bundles");

        Assert.Null(error);
    }
}
