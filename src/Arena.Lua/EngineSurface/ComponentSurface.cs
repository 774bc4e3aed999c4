/*
 * Builds the script class for components and supplies the native callbacks behind it. Register
 * gives the state a function pointer per member. When a script uses one, the callback reads self
 * at stack index 1 and an argument at index 2, pushes its result and returns the number of values
 * pushed. FindComponent is the shared route for lookup and creation: GetComponent here and three
 * methods of NodeSurface go through it. Errors leave as the return value of a LuaBind helper.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The script class "Component": the base every component shares (its node, its enabled flag). An
/// exported component class inherits these members on top of its own.
/// </summary>
internal static unsafe class ComponentSurface
{
    /// <summary>
    /// NodeSurface.Register calls this and passes its empty signature list, which Destroy uses to
    /// declare no arguments. The count given to Method includes self, so GetComponent with one
    /// argument says 2 and Destroy says 1. node and transform share GetNode because the transform
    /// lives on the node.
    /// </summary>
    public static void Register(LuaState state, LuaSignature[] none)
    {
        state.BeginClass(typeof(Component), "Component")
            .Property("enabled", false, "boolean", &GetEnabled, &SetEnabled)
            .Property("node", false, "Node", &GetNode, null)
            .Property("transform", false, "Node", &GetNode, null)
            .Property("name", false, "string", &GetName, null)
            .Property("tag", false, "string", &GetTag, null)
            .Method("GetComponent", false, 2, &GetComponent, new LuaSignature(["type"], ["table|string"], "Component"))
            .Method("Destroy", false, 1, &Destroy, none)
            .End();
    }

    /// <summary>
    /// Modes for FindComponent's how parameter; any value other than GetInChildren and Add acts as
    /// Get.
    /// </summary>
    internal const int Get = 0, GetInChildren = 1, Add = 2;

    /// <summary>
    /// GetComponent(type), GetComponentInChildren(type, includeInactive) and AddComponent(type) on a node
    /// or a component: the type by class table or script name; the lookups answer nil when there is none.
    /// </summary>
    internal static int FindComponent(nint L, string member, int how = Get)
    {
        try
        {
            var st = LuaState.FromCallback(L);
            // Both kinds of self reduce to a node here. A destroyed object, or a value of another
            // type, falls to null and is reported as a bad self.
            var node = st.ObjectAt(L, 1) switch
            {
                Node { IsAlive: true } n => n,
                Component { IsAlive: true } c => c.Node,
                _ => null,
            };
            if (node is null) return LuaBind.SelfError(L, member);
            // A string that names no exported class gets an error quoting that name; other values
            // get the ordinary argument error. That error takes two positions: 1 as the script
            // counts arguments, 2 as the stack index after self.
            if (!LuaBind.ToType(st, L, 2, out var type) || type is null)
                return lua_type(L, 2) == TString
                    ? LuaBind.Error(L, $"{member}: no exported class named '{ToManagedString(L, 2)}'")
                    : LuaBind.ArgError(L, member, 1, "class or class name", 2);
            // An absent third argument reads as false through lua_toboolean, so
            // GetComponentInChildren(type) skips inactive nodes unless told otherwise.
            var found = how switch
            {
                GetInChildren => node.GetComponentInChildren(type, lua_toboolean(L, 3) != 0),
                Add => node.AddComponent(type),
                _ => node.GetComponent(type),
            };
            st.PushObject(L, found);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, member, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetEnabled(nint L)
    {
        if (!NodeSurface.Self<Component>(L, out _, out var c)) return LuaBind.SelfError(L, "Component.enabled");
        lua_pushboolean(L, c.Enabled ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// The value must be a real boolean: lua_toboolean alone would take 0 or "false" as true. The
    /// catch is needed because a managed exception must not leave an unmanaged callback.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetEnabled(nint L)
    {
        try
        {
            if (!NodeSurface.Self<Component>(L, out _, out var c)) return LuaBind.SelfError(L, "Component.enabled");
            if (lua_type(L, 2) != TBoolean) return LuaBind.ArgError(L, "Component.enabled", 1, "boolean", 2);
            c.Enabled = lua_toboolean(L, 2) != 0;
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Component.enabled", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetNode(nint L)
    {
        if (!NodeSurface.Self<Component>(L, out var st, out var c)) return LuaBind.SelfError(L, "Component.node");
        st.PushObject(L, c.Node);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetName(nint L)
    {
        if (!NodeSurface.Self<Component>(L, out var st, out var c)) return LuaBind.SelfError(L, "Component.name");
        st.PushString(L, c.Name);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTag(nint L)
    {
        if (!NodeSurface.Self<Component>(L, out var st, out var c)) return LuaBind.SelfError(L, "Component.tag");
        st.PushString(L, c.Tag);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetComponent(nint L) => FindComponent(L, "Component.GetComponent");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Destroy(nint L)
    {
        try
        {
            // Tests only the type, without the IsAlive check that Self adds, so a destroyed
            // component that ObjectAt still returns goes on to c.Destroy().
            if (LuaState.FromCallback(L).ObjectAt(L, 1) is not Component c) return LuaBind.SelfError(L, "Component.Destroy");
            c.Destroy();
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Component.Destroy", e); }
    }
}
