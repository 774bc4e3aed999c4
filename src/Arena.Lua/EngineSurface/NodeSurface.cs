/*
 * Builds the script class for scene nodes and holds its native callbacks. Most properties come in
 * small exported callbacks that pass a member name and a selector constant to a shared reader or
 * writer, grouped by value type: scalar, vector or rotation. Instance callbacks check self first,
 * mostly through Self, then convert arguments from index 2 on, and only then touch the node.
 * Component lookups are handed to ComponentSurface.FindComponent, and both parent setters meet in
 * Reparent. Register also registers the component and template classes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The script class "Node": any scene node a script is handed (by any exported operation) reads and
/// moves through these members. The transform lives on the node itself; <c>node.transform</c> answers
/// the node, so both <c>node.position</c> and <c>node.transform.position</c> work. Reads allocate no
/// managed memory; a destroyed node raises "the object is destroyed" (test it with IsNull first).
/// </summary>
internal static unsafe class NodeSurface
{
    /// <summary>
    /// Selectors for ReadScalar and WriteScalar. Each of the three groups starts again at 0, so
    /// Name, Position and Rotation are all 0 and the compiler can't catch a constant passed to the
    /// wrong helper.
    /// </summary>
    private const int Name = 0, Tag = 1, Layer = 2, ActiveSelf = 3, ActiveInHierarchy = 4, ChildCount = 5;
    /// <summary>
    /// Selectors for ReadVector and WriteVector. Only 0 to 4 can be written; Forward, Right and Up
    /// are registered without a setter.
    /// </summary>
    private const int Position = 0, LocalPosition = 1, EulerAngles = 2, LocalEulerAngles = 3, LocalScale = 4, Forward = 5, Right = 6, Up = 7;
    /// <summary>
    /// Selectors for ReadRotation and WriteRotation, which treat anything but Rotation as the local
    /// one.
    /// </summary>
    private const int Rotation = 0, LocalRotation = 1;

    /// <summary>
    /// The third argument of Property and Method marks static members: Instantiate and FindGlobal
    /// are called without a node. The count after it includes self for instance methods, and -1 is
    /// used where arguments are optional, as in SetParent and Destroy. A null setter leaves a
    /// property without a write callback. Names and type strings here are what scripts see, so they
    /// must match what the callbacks read and push.
    /// </summary>
    public static void Register(LuaState state)
    {
        var none = Array.Empty<LuaSignature>();
        state.BeginClass(typeof(Node), "Node")
            .Property("name", false, "string", &GetName, &SetName)
            .Property("tag", false, "string", &GetTag, &SetTag)
            .Property("layer", false, "integer", &GetLayer, &SetLayer)
            .Property("activeSelf", false, "boolean", &GetActiveSelf, null)
            .Property("activeInHierarchy", false, "boolean", &GetActiveInHierarchy, null)
            .Property("childCount", false, "integer", &GetChildCount, null)
            .Property("transform", false, "Node", &GetTransform, null)
            .Property("parent", false, "Node", &GetParent, &SetParentProperty)
            .Property("position", false, "Vector3", &GetPosition, &SetPosition)
            .Property("localPosition", false, "Vector3", &GetLocalPosition, &SetLocalPosition)
            .Property("eulerAngles", false, "Vector3", &GetEulerAngles, &SetEulerAngles)
            .Property("localEulerAngles", false, "Vector3", &GetLocalEulerAngles, &SetLocalEulerAngles)
            .Property("localScale", false, "Vector3", &GetLocalScale, &SetLocalScale)
            .Property("rotation", false, "Quaternion", &GetRotation, &SetRotation)
            .Property("localRotation", false, "Quaternion", &GetLocalRotation, &SetLocalRotation)
            .Property("forward", false, "Vector3", &GetForward, null)
            .Property("right", false, "Vector3", &GetRight, null)
            .Property("up", false, "Vector3", &GetUp, null)
            .Method("SetActive", false, 2, &SetActive, new LuaSignature(["value"], ["boolean"], null))
            .Method("CompareTag", false, 2, &CompareTag, new LuaSignature(["tag"], ["string"], "boolean"))
            .Method("Find", false, 2, &Find, new LuaSignature(["path"], ["string"], "Node"))
            .Method("GetChild", false, 2, &GetChild, new LuaSignature(["index"], ["integer"], "Node"))
            .Method("SetParent", false, -1, &SetParent, new LuaSignature(["parent", "worldPositionStays?"], ["Node", "boolean"], null))
            .Method("GetComponent", false, 2, &GetComponent, new LuaSignature(["type"], ["table|string"], "Component"))
            .Method("GetComponentInChildren", false, -1, &GetComponentInChildren, new LuaSignature(["type", "includeInactive?"], ["table|string", "boolean"], "Component"))
            .Method("AddComponent", false, 2, &AddComponent, new LuaSignature(["type"], ["table|string"], "Component"))
            .Method("LookAt", false, 2, &LookAt, new LuaSignature(["worldPoint"], ["Vector3"], null))
            .Method("Translate", false, -1, &Translate, new LuaSignature(["delta", "worldSpace?"], ["Vector3", "boolean"], null))
            .Method("Instantiate", true, -1, &TemplateSurface.Instantiate, new LuaSignature(["original", "parent?"], ["NodeTemplate|Node", "Node"], "Node"))
            .Method("FindGlobal", true, 1, &FindGlobal, new LuaSignature(["nameOrPath"], ["string"], "Node"))
            .Method("Destroy", false, -1, &Destroy, new LuaSignature([], [], null), new LuaSignature(["seconds"], ["number"], null))
            .End();
        // One call to Register therefore sets up the component and template classes as well; the
        // empty list goes along for methods without arguments.
        ComponentSurface.Register(state, none);
        TemplateSurface.Register(state);
    }

    /// <summary>
    /// Fetches the state and the object at stack index 1, and succeeds only for a live T. On
    /// failure self can be null or a destroyed object, so callers must return the error without
    /// using it; st is set in either case.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Self<T>(nint L, out LuaState st, out T self) where T : EngineObject
    {
        st = LuaState.FromCallback(L);
        // A value of another type becomes null through the cast, and the pattern below then
        // rejects it. The exclamation mark only quiets the compiler's null warning.
        self = (st.ObjectAt(L, 1) as T)!;
        return self is { IsAlive: true };
    }

    /// <summary>
    /// Pushes exactly one value for each selector, as the returned 1 promises. ChildCount has no
    /// case of its own and is served by the default branch, so a new selector needs its own case or
    /// it would answer the child count.
    /// </summary>
    private static int ReadScalar(nint L, string member, int which)
    {
        if (!Self<Node>(L, out var st, out var n)) return LuaBind.SelfError(L, member);
        switch (which)
        {
            case Name: st.PushString(L, n.Name); break;
            case Tag: st.PushString(L, n.Tag); break;
            case Layer: lua_pushinteger(L, n.Layer); break;
            case ActiveSelf: lua_pushboolean(L, n.ActiveSelf ? 1 : 0); break;
            case ActiveInHierarchy: lua_pushboolean(L, n.ActiveInHierarchy ? 1 : 0); break;
            default: lua_pushinteger(L, n.ChildCount); break;
        }
        return 1;
    }

    /// <summary>
    /// Serves the three writable scalars. A property setter finds the node at index 1 and the new
    /// value at index 2, while the error text counts that value as argument 1.
    /// </summary>
    private static int WriteScalar(nint L, string member, int which)
    {
        try
        {
            if (!Self<Node>(L, out _, out var n)) return LuaBind.SelfError(L, member);
            // Layer is handled first because it takes an integer; name and tag share the string
            // conversion below.
            if (which == Layer)
            {
                if (!LuaBind.ToInt(L, 2, out var layer)) return LuaBind.ArgError(L, member, 1, "integer", 2);
                n.Layer = layer;
                return 0;
            }
            // ToStr can succeed with a null string, so null is refused separately and never
            // reaches Name or Tag.
            if (!LuaBind.ToStr(L, 2, out var text) || text is null) return LuaBind.ArgError(L, member, 1, "string", 2);
            if (which == Name) n.Name = text;
            else n.Tag = text;
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, member, e); }
    }

    /// <summary>
    /// The Vector3 is picked first and pushed in one place. Up is the default, so a new selector
    /// must be added above it.
    /// </summary>
    private static int ReadVector(nint L, string member, int which)
    {
        if (!Self<Node>(L, out var st, out var n)) return LuaBind.SelfError(L, member);
        var v = which switch
        {
            Position => n.Position,
            LocalPosition => n.LocalPosition,
            EulerAngles => n.EulerAngles,
            LocalEulerAngles => n.LocalEulerAngles,
            LocalScale => n.LocalScale,
            Forward => n.Forward,
            Right => n.Right,
            _ => n.Up,
        };
        st.PushVector3(L, v);
        return 1;
    }

    /// <summary>
    /// Converts the value before the switch, so a wrong type leaves the node unchanged. LocalScale
    /// is the default branch: passing Forward, Right or Up here would overwrite the scale.
    /// </summary>
    private static int WriteVector(nint L, string member, int which)
    {
        if (!Self<Node>(L, out _, out var n)) return LuaBind.SelfError(L, member);
        if (!LuaBind.ToVector3(L, 2, out var v)) return LuaBind.ArgError(L, member, 1, "Vector3", 2);
        switch (which)
        {
            case Position: n.Position = v; break;
            case LocalPosition: n.LocalPosition = v; break;
            case EulerAngles: n.EulerAngles = v; break;
            case LocalEulerAngles: n.LocalEulerAngles = v; break;
            default: n.LocalScale = v; break;
        }
        return 0;
    }

    /// <summary>
    /// World rotation for the Rotation selector, rotation relative to the parent for the other.
    /// </summary>
    private static int ReadRotation(nint L, string member, int which)
    {
        if (!Self<Node>(L, out var st, out var n)) return LuaBind.SelfError(L, member);
        st.PushQuaternion(L, which == Rotation ? n.Rotation : n.LocalRotation);
        return 1;
    }

    /// <summary>
    /// Takes a quaternion only; scripts that work in angles go through eulerAngles and WriteVector
    /// instead.
    /// </summary>
    private static int WriteRotation(nint L, string member, int which)
    {
        if (!Self<Node>(L, out _, out var n)) return LuaBind.SelfError(L, member);
        if (!LuaBind.ToQuaternion(L, 2, out var q)) return LuaBind.ArgError(L, member, 1, "Quaternion", 2);
        if (which == Rotation) n.Rotation = q;
        else n.LocalRotation = q;
        return 0;
    }

    /// <summary>
    /// The exported callbacks below carry no logic. Each is a separate static method because the
    /// registered function pointer gets nothing but the Lua state, so the member name and selector
    /// have to be fixed in its body. The getter and setter of a property must pass the same
    /// selector, or a script would read one value and write another.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetName(nint L) => ReadScalar(L, "Node.name", Name);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetName(nint L) => WriteScalar(L, "Node.name", Name);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetTag(nint L) => ReadScalar(L, "Node.tag", Tag);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetTag(nint L) => WriteScalar(L, "Node.tag", Tag);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetLayer(nint L) => ReadScalar(L, "Node.layer", Layer);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetLayer(nint L) => WriteScalar(L, "Node.layer", Layer);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetActiveSelf(nint L) => ReadScalar(L, "Node.activeSelf", ActiveSelf);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetActiveInHierarchy(nint L) => ReadScalar(L, "Node.activeInHierarchy", ActiveInHierarchy);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetChildCount(nint L) => ReadScalar(L, "Node.childCount", ChildCount);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetPosition(nint L) => ReadVector(L, "Node.position", Position);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetPosition(nint L) => WriteVector(L, "Node.position", Position);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetLocalPosition(nint L) => ReadVector(L, "Node.localPosition", LocalPosition);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetLocalPosition(nint L) => WriteVector(L, "Node.localPosition", LocalPosition);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetEulerAngles(nint L) => ReadVector(L, "Node.eulerAngles", EulerAngles);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetEulerAngles(nint L) => WriteVector(L, "Node.eulerAngles", EulerAngles);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetLocalEulerAngles(nint L) => ReadVector(L, "Node.localEulerAngles", LocalEulerAngles);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetLocalEulerAngles(nint L) => WriteVector(L, "Node.localEulerAngles", LocalEulerAngles);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetLocalScale(nint L) => ReadVector(L, "Node.localScale", LocalScale);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetLocalScale(nint L) => WriteVector(L, "Node.localScale", LocalScale);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetForward(nint L) => ReadVector(L, "Node.forward", Forward);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetRight(nint L) => ReadVector(L, "Node.right", Right);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetUp(nint L) => ReadVector(L, "Node.up", Up);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetRotation(nint L) => ReadRotation(L, "Node.rotation", Rotation);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetRotation(nint L) => WriteRotation(L, "Node.rotation", Rotation);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int GetLocalRotation(nint L) => ReadRotation(L, "Node.localRotation", LocalRotation);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int SetLocalRotation(nint L) => WriteRotation(L, "Node.localRotation", LocalRotation);

    /// <summary>
    /// Pushes a copy of the stack slot that holds self, so the script gets the very same Lua value
    /// back and no object lookup is needed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTransform(nint L)
    {
        if (!Self<Node>(L, out _, out _)) return LuaBind.SelfError(L, "Node.transform");
        lua_pushvalue(L, 1);
        return 1;
    }

    /// <summary>
    /// A node without a parent gives a null Parent, which is handed to PushObject as it is.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetParent(nint L)
    {
        if (!Self<Node>(L, out var st, out var n)) return LuaBind.SelfError(L, "Node.parent");
        st.PushObject(L, n.Parent);
        return 1;
    }

    /// <summary>
    /// Assignment has no place for a second argument, so node.parent = p behaves like SetParent(p,
    /// true) and keeps the world position.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetParentProperty(nint L) => Reparent(L, "Node.parent", true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetParent(nint L)
    {
        // The default when the flag is left out: SetParent(p) has two stack slots, self and p, so
        // the conversion below is skipped and true stands.
        var stays = true;
        if (lua_gettop(L) >= 3 && !LuaBind.ToBool(L, 3, out stays)) return LuaBind.ArgError(L, "Node.SetParent", 2, "boolean", 3);
        // An explicit nil counts as an omitted flag. SetParent(p, nil) must not use whatever
        // ToBool stored for nil, so the default is put back.
        if (lua_type(L, 3) == TNil) stays = true;
        return Reparent(L, "Node.SetParent", stays);
    }

    /// <summary>
    /// Common end of the parent property and SetParent. Exceptions from the engine's SetParent are
    /// caught and handed back to the script as an error naming the member that was used.
    /// </summary>
    private static int Reparent(nint L, string member, bool worldPositionStays)
    {
        try
        {
            if (!Self<Node>(L, out var st, out var n)) return LuaBind.SelfError(L, member);
            if (!LuaBind.ToObject<Node>(st, L, 2, out var parent)) return LuaBind.ArgError(L, member, 1, "Node", 2);
            // A null parent is valid only when the script wrote nil. Null from any other value is
            // treated as a destroyed node and refused, since passing it on would detach the node
            // without a word.
            if (parent is null && lua_type(L, 2) != TNil) return LuaBind.Error(L, $"{member}: the new parent is destroyed");
            n.SetParent(parent, worldPositionStays);
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, member, e); }
    }

    /// <summary>
    /// Accepts only a real boolean, because in Lua 0 and the empty string are true and SetActive(0)
    /// would otherwise switch the node on.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetActive(nint L)
    {
        try
        {
            if (!Self<Node>(L, out _, out var n)) return LuaBind.SelfError(L, "Node.SetActive");
            if (lua_type(L, 2) != TBoolean) return LuaBind.ArgError(L, "Node.SetActive", 1, "boolean", 2);
            n.SetActive(lua_toboolean(L, 2) != 0);
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Node.SetActive", e); }
    }

    /// <summary>
    /// Checks the type before lua_tolstring, which would turn a number on the stack into a string
    /// in place.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CompareTag(nint L)
    {
        if (!Self<Node>(L, out _, out var n)) return LuaBind.SelfError(L, "Node.CompareTag");
        if (lua_type(L, 2) != TString) return LuaBind.ArgError(L, "Node.CompareTag", 1, "string", 2);
        nuint len;
        var p = lua_tolstring(L, 2, &len);
        // Compared as UTF-8 bytes: a tag check per contact or per frame allocates nothing.
        lua_pushboolean(L, Utf8Equals(new ReadOnlySpan<byte>(p, (int)len), n.Tag) ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Encodes the tag into a stack buffer and compares bytes, so the usual short tag needs no heap
    /// memory. For "Player" the buffer has (6 + 1) * 3 = 21 bytes, of which 6 are written and
    /// compared.
    /// </summary>
    private static bool Utf8Equals(ReadOnlySpan<byte> utf8, string text)
    {
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        // Limits the stack buffer to 256 bytes. A tag of 84 characters needs at most 255 and stays
        // on the fast path; one of 85 could need 258, so the script's bytes are decoded to a
        // string instead, which allocates.
        if (max > 256) return System.Text.Encoding.UTF8.GetString(utf8) == text;
        Span<byte> buffer = stackalloc byte[max];
        var n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        // Only the bytes written take part; the rest of the buffer is spare room and would make
        // the lengths differ.
        return utf8.SequenceEqual(buffer[..n]);
    }

    /// <summary>
    /// Looks up a path starting from this node, unlike FindGlobal, which asks the whole world. A
    /// path that matches nothing is no error here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Find(nint L)
    {
        try
        {
            if (!Self<Node>(L, out var st, out var n)) return LuaBind.SelfError(L, "Node.Find");
            if (!LuaBind.ToStr(L, 2, out var path)) return LuaBind.ArgError(L, "Node.Find", 1, "string", 2);
            // When ToStr yields null, the search is skipped and null is pushed, so Find is never
            // called without a path.
            st.PushObject(L, path is null ? null : n.Find(path));
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Node.Find", e); }
    }

    /// <summary>Node.FindGlobal(nameOrPath): an active node anywhere in the loaded scenes, by name or "/" path; nil when none.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindGlobal(nint L)
    {
        try
        {
            if (!LuaBind.ToStr(L, 1, out var name)) return LuaBind.ArgError(L, "Node.FindGlobal", 1, "string", 1);
            // The search belongs to the current world, so having none is an error and not a nil
            // result; a script can tell "not found" from "nothing running".
            if (World.Current is not { } world) return InputSurface.NoWorld(L, "Node.FindGlobal");
            LuaState.FromCallback(L).PushObject(L, name is null ? null : world.FindNode(name));
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Node.FindGlobal", e); }
    }

    /// <summary>
    /// Child indexes are 0-based, as in the engine, and not 1-based as in Lua's own sequences.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetChild(nint L)
    {
        if (!Self<Node>(L, out var st, out var n)) return LuaBind.SelfError(L, "Node.GetChild");
        if (!LuaBind.ToInt(L, 2, out var index)) return LuaBind.ArgError(L, "Node.GetChild", 1, "integer", 2);
        // The unsigned comparison also catches negative numbers: with childCount 3, indexes 0 to 2
        // pass, while 3 and -1 are refused before GetChild is reached.
        if ((uint)index >= (uint)n.ChildCount) return LuaBind.Error(L, $"Node.GetChild: index {index} out of range (childCount {n.ChildCount})");
        st.PushObject(L, n.GetChild(index));
        return 1;
    }

    /// <summary>
    /// The three component methods differ only in the name used for errors and in the mode. This
    /// one leaves the mode at its default, Get.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetComponent(nint L) => ComponentSurface.FindComponent(L, "Node.GetComponent");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetComponentInChildren(nint L) => ComponentSurface.FindComponent(L, "Node.GetComponentInChildren", ComponentSurface.GetInChildren);

    /// <summary>
    /// FindComponent resolves the class before it acts, so an unknown class name adds nothing to
    /// the node.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AddComponent(nint L) => ComponentSurface.FindComponent(L, "Node.AddComponent", ComponentSurface.Add);

    /// <summary>
    /// The argument is a point in world space and not a direction or another node; a script passes
    /// other.position to face another node.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LookAt(nint L)
    {
        if (!Self<Node>(L, out _, out var n)) return LuaBind.SelfError(L, "Node.LookAt");
        if (!LuaBind.ToVector3(L, 2, out var target)) return LuaBind.ArgError(L, "Node.LookAt", 1, "Vector3", 2);
        n.LookAt(target);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Translate(nint L)
    {
        if (!Self<Node>(L, out _, out var n)) return LuaBind.SelfError(L, "Node.Translate");
        if (!LuaBind.ToVector3(L, 2, out var delta)) return LuaBind.ArgError(L, "Node.Translate", 1, "Vector3", 2);
        // A missing flag is allowed even if ToBool fails on it, so Translate(delta) works and
        // passes on the value ToBool left in world. A value that is present but can't be read as a
        // boolean is an error.
        if (!LuaBind.ToBool(L, 3, out var world) && lua_type(L, 3) != TNone) return LuaBind.ArgError(L, "Node.Translate", 2, "boolean", 3);
        n.Translate(delta, world);
        return 0;
    }

    /// <summary>Destroy() now, or Destroy(seconds) later; destroying a destroyed node does nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Destroy(nint L)
    {
        try
        {
            // Self is not used here because it would reject a destroyed node, and destroying twice
            // has to be harmless.
            var st = LuaState.FromCallback(L);
            if (st.ObjectAt(L, 1) is not Node n) return LuaBind.SelfError(L, "Node.Destroy");
            // Comes before the argument is read, so on a destroyed node even Destroy("soon")
            // returns quietly.
            if (!n.IsAlive) return 0;
            // Destroy() and Destroy(nil) both act now. Destroy(2.5) hands 2.5 to the engine as the
            // delay, and a value that is not convertible to a number is an error that leaves the
            // node alone.
            if (lua_type(L, 2) is TNone or TNil) n.Destroy();
            else if (LuaBind.ToFloat(L, 2, out var seconds)) n.Destroy(seconds);
            else return LuaBind.ArgError(L, "Node.Destroy", 1, "number", 2);
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Node.Destroy", e); }
    }
}
