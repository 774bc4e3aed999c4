/*
 * Gives Lua scripts read-only access to node templates and lets them copy a template or a live
 * node into the current world. Register hands the class builder four getters and no setters, and
 * each getter passes its own selector to Read, which fetches the value. Instantiate, which
 * Register does not add, checks its arguments and the world before copying, so a rejected call
 * creates nothing.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using Arena.Engine.Content;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The script class "NodeTemplate": a template as the asset lookups hand it out (read-only, since it
/// belongs to its bundle's cache), and <c>Node.Instantiate(templateOrNode, parent)</c> to make nodes from it.
/// </summary>
internal static unsafe class TemplateSurface
{
    public static void Register(LuaState state)
    {
        state.BeginClass(typeof(NodeTemplate), "NodeTemplate")
            .Property("name", false, "string", &GetName, null)
            .Property("tag", false, "string", &GetTag, null)
            .Property("layer", false, "integer", &GetLayer, null)
            .Property("childCount", false, "integer", &GetChildCount, null)
            .End();
    }

    /// <summary>
    /// Serves the four getters: which selects the value, while member only labels the error. Any
    /// selector other than 0, 1 or 2 yields the child count, so a new getter needs its own case
    /// above the default. The result 1 tells Lua that one value was pushed.
    /// </summary>
    private static int Read(nint L, string member, int which)
    {
        var st = LuaState.FromCallback(L);
        if (st.ObjectAt(L, 1) is not NodeTemplate t) return LuaBind.SelfError(L, member);
        switch (which)
        {
            case 0: st.PushString(L, t.Name); break;
            case 1: st.PushString(L, t.Tag); break;
            case 2: lua_pushinteger(L, t.Layer); break;
            default: lua_pushinteger(L, t.Children.Count); break;
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetName(nint L) => Read(L, "NodeTemplate.name", 0);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetTag(nint L) => Read(L, "NodeTemplate.tag", 1);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetLayer(nint L) => Read(L, "NodeTemplate.layer", 2);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetChildCount(nint L) => Read(L, "NodeTemplate.childCount", 3);

    /// <summary>Node.Instantiate(original, parent?): a copy of a template or a live node ("(Clone)" appended), under parent or as a scene root.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Instantiate(nint L)
    {
        try
        {
            var st = LuaState.FromCallback(L);
            var original = st.ObjectAt(L, 1);
            Node? parent = null;
            if (lua_type(L, 2) != TNone && !LuaBind.ToObject(st, L, 2, out parent)) return LuaBind.ArgError(L, "Node.Instantiate", 2, "Node", 2);
            // Conversion can succeed and still leave parent null. If the script passed something
            // other than nil, that means a dead node; without this test the copy would quietly
            // become a scene root.
            if (parent is null && lua_type(L, 2) is not (TNil or TNone)) return LuaBind.Error(L, "Node.Instantiate: the parent is destroyed");
            if (World.Current is null) return InputSurface.NoWorld(L, "Node.Instantiate");
            Node copy;
            switch (original)
            {
                case NodeTemplate template: copy = parent is null ? Node.Instantiate(template) : Node.Instantiate(template, parent); break;
                // The alive pattern must stay above the plain Node case, which then catches just
                // the destroyed nodes.
                case Node { IsAlive: true } node: copy = Node.Instantiate(node, parent); break;
                case Node: return LuaBind.Error(L, "Node.Instantiate: the original is destroyed");
                default: return LuaBind.ArgError(L, "Node.Instantiate", 1, "NodeTemplate or Node", 1);
            }
            st.PushObject(L, copy);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Node.Instantiate", e); }
    }
}
