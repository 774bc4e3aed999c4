/*
 * Lets scripts use C# lists, dictionaries and tasks through native callbacks registered once per
 * Lua state. Each callback finds its object in stack slot 1 through Self, converts arguments from
 * slot 2 upwards with ReadAs, acts through the non-generic interface, pushes its results and
 * returns how many there are. The element types that ReadAs needs come from the object's runtime
 * type and are cached for the process under a lock. Callbacks that convert arguments or change a
 * collection catch exceptions and hand them to LuaBind, since a managed exception must not unwind
 * into native Lua frames.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// Script views of C# results that are not exported classes: lists (0-based like C#, <c>#list</c> is the
/// count), read/write dictionaries and task handles (see <see cref="TaskResults"/>). Elements cross as boxed values: these views are for
/// results and fields, not per-frame paths.
/// </summary>
internal static unsafe class BuiltinClasses
{
    /// <summary>
    /// Function pointers to static methods are registered, so no delegate has to be kept alive for
    /// Lua. The type strings and signatures given here must agree with what each callback reads and
    /// pushes.
    /// </summary>
    public static void Register(LuaState state)
    {
        var none = Array.Empty<LuaSignature>();
        // Registered for the interface IList, so the callbacks have to cope with arrays and other
        // fixed-size lists too. ListCount serves both the Count property and the length operator.
        state.BeginClass(typeof(IList), "List")
            .Property("Count", false, "integer", &ListCount, null)
            .Method("Add", false, &ListAdd, new LuaSignature(["value"], ["any"], null))
            .Method("Clear", false, &ListClear, none)
            .Method("RemoveAt", false, &ListRemoveAt, new LuaSignature(["index"], ["integer"], null))
            .Method("Contains", false, &ListContains, new LuaSignature(["value"], ["any"], "boolean"))
            .Meta("__indexget", &ListGet)
            .Meta("__indexset", &ListSet)
            .Meta("__len", &ListCount)
            .Meta("__totable", &ListToTable)
            .End();
        state.BeginClass(typeof(IDictionary), "Dictionary")
            .Property("Count", false, "integer", &DictCount, null)
            .Method("ContainsKey", false, &DictContainsKey, new LuaSignature(["key"], ["any"], "boolean"))
            .Method("Remove", false, &DictRemove, new LuaSignature(["key"], ["any"], "boolean"))
            .Method("Clear", false, &DictClear, none)
            .Meta("__indexget", &DictGet)
            .Meta("__indexset", &DictSet)
            .Meta("__len", &DictCount)
            .Meta("__totable", &DictToTable)
            .End();
        // TaskResults adds its own members to the class before these. The properties here have no
        // setter and read the task's state without waiting for it.
        TaskResults.AddTo(state.BeginClass(typeof(Task), "Task"))
            .Property("IsCompleted", false, "boolean", &TaskIsCompleted, null)
            .Property("IsFaulted", false, "boolean", &TaskIsFaulted, null)
            .Property("IsCanceled", false, "boolean", &TaskIsCanceled, null)
            .Property("Status", false, "string", &TaskStatus, null)
            .Property("Error", false, "string", &TaskError, null)
            .End();
    }

    /// <summary>
    /// Fetches the state and the object in slot 1. False means that the slot holds no object of
    /// type T; self is then null despite its annotation, so callers must return the error before
    /// touching it.
    /// </summary>
    private static bool Self<T>(nint L, out LuaState st, out T self) where T : class
    {
        st = LuaState.FromCallback(L);
        self = (st.ObjectAt(L, 1) as T)!;
        return self is not null;
    }

    /// <summary>
    /// Finds the key and value types from the first generic interface that matches.
    /// List&lt;string&gt; gives (int, string), Dictionary&lt;int, bool&gt; gives (int, bool), and a
    /// non-generic ArrayList falls through to (object, object), which lets ReadAs accept general
    /// values.
    /// </summary>
    private static (Type Key, Type Value) ElementTypes(Type t)
    {
        foreach (var i in t.GetInterfaces())
        {
            if (!i.IsGenericType) continue;
            var d = i.GetGenericTypeDefinition();
            if (d == typeof(IDictionary<,>)) { var a = i.GetGenericArguments(); return (a[0], a[1]); }
            if (d == typeof(IList<>)) { var a = i.GetGenericArguments(); return (typeof(int), a[0]); }
        }
        return (typeof(object), typeof(object));
    }

    /// <summary>
    /// Shared by all Lua states in the process, hence the lock around each access. Reflection over
    /// the interfaces then runs once per concrete type.
    /// </summary>
    private static readonly Dictionary<Type, (Type Key, Type Value)> s_elementTypes = new();

    private static (Type Key, Type Value) ElementTypesCached(Type t)
    {
        lock (s_elementTypes)
        {
            if (!s_elementTypes.TryGetValue(t, out var e)) s_elementTypes[t] = e = ElementTypes(t);
            return e;
        }
    }

    /// <summary>A Lua value converted to <paramref name="type"/> (boxed), or false when it does not fit.</summary>
    internal static bool ReadAs(LuaState st, nint L, int i, Type type, out object? value)
    {
        // Type checks are exact and ordered: the primitive, string and enum cases must come before
        // the general reference branch, which looks only for wrapped C# objects.
        value = null;
        if (type == typeof(int)) { if (!LuaBind.ToInt(L, i, out var x)) return false; value = x; return true; }
        if (type == typeof(long)) { if (!LuaBind.ToLong(L, i, out var x)) return false; value = x; return true; }
        if (type == typeof(float)) { if (!LuaBind.ToFloat(L, i, out var x)) return false; value = x; return true; }
        if (type == typeof(double)) { if (!LuaBind.ToDouble(L, i, out var x)) return false; value = x; return true; }
        if (type == typeof(bool)) { if (!LuaBind.ToBool(L, i, out var x)) return false; value = x; return true; }
        if (type == typeof(string)) { if (!LuaBind.ToStr(L, i, out var x)) return false; value = x; return true; }
        // Enums travel as integers. Enum.ToObject does not check that the number is a defined
        // member, so an undefined one passes through.
        if (type.IsEnum) { if (!LuaBind.ToLong(L, i, out var x)) return false; value = Enum.ToObject(type, x); return true; }
        if (type == typeof(object)) return LuaBind.ToAny(st, L, i, out value);
        if (type == typeof(System.Numerics.Vector3)) { if (!LuaBind.ToVector3(L, i, out var x)) return false; value = x; return true; }
        if (type == typeof(System.Numerics.Vector2)) { if (!LuaBind.ToVector2(L, i, out var x)) return false; value = x; return true; }
        if (!type.IsValueType)
        {
            // Nil counts as a successful conversion to null, so callers that need a non-null
            // value, such as dictionary keys, have to test for it themselves.
            if (lua_type(L, i) == TNil) return true;
            var o = st.ObjectAt(L, i);
            if (o is null || !type.IsInstanceOfType(o)) return false;
            value = o;
            return true;
        }
        // Value types not listed above do not fit, and that includes nullable ones such as int?,
        // even for nil.
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListCount(nint L)
    {
        if (!Self<ICollection>(L, out _, out var c)) return LuaBind.SelfError(L, "List.Count");
        lua_pushinteger(L, c.Count);
        return 1;
    }

    /// <summary>
    /// Slot 1 holds the list and slot 2 the key.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListGet(nint L)
    {
        try
        {
            if (!Self<IList>(L, out var st, out var list)) return LuaBind.SelfError(L, "List[]");
            // A key that is no integer reads as nil, like a missing field, while an integer
            // outside the list is an error.
            if (!LuaBind.ToInt(L, 2, out var i)) { lua_pushnil(L); return 1; }
            // The unsigned comparison covers both ends at once: -1 becomes 4294967295, which is
            // not below any Count.
            if ((uint)i >= (uint)list.Count) return LuaBind.Error(L, $"List[{i}]: index out of range (Count {list.Count})");
            st.PushAny(L, list[i]);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "List[]", e); }
    }

    /// <summary>
    /// Slots are list, index, value. The index must already exist, so writing at Count is refused
    /// and a list grows only through Add.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListSet(nint L)
    {
        try
        {
            if (!Self<IList>(L, out var st, out var list)) return LuaBind.SelfError(L, "List[]");
            // The two numbers differ because the list takes slot 1: the first argument a script
            // passes sits in slot 2.
            if (!LuaBind.ToInt(L, 2, out var i)) return LuaBind.ArgError(L, "List[]", 1, "integer", 2);
            if ((uint)i >= (uint)list.Count) return LuaBind.Error(L, $"List[{i}]: index out of range (Count {list.Count})");
            // The declared element type decides the conversion, so a Lua number becomes a boxed
            // float for List<float> but a boxed int for List<int>. The non-generic setter would
            // reject a box of the wrong type.
            var type = ElementTypesCached(list.GetType()).Value;
            if (!ReadAs(st, L, 3, type, out var v)) return LuaBind.ArgError(L, "List[]", 2, LuaTypeNames.Of(type), 3);
            list[i] = v;
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "List[]", e); }
    }

    /// <summary>
    /// The value sits in slot 2 and is converted before the list is touched, so a bad argument
    /// leaves the list unchanged. An array throws NotSupportedException on Add, which the catch
    /// turns into a script error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListAdd(nint L)
    {
        try
        {
            if (!Self<IList>(L, out var st, out var list)) return LuaBind.SelfError(L, "List.Add");
            var type = ElementTypesCached(list.GetType()).Value;
            if (!ReadAs(st, L, 2, type, out var v)) return LuaBind.ArgError(L, "List.Add", 1, LuaTypeNames.Of(type), 2);
            list.Add(v);
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "List.Add", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListClear(nint L)
    {
        try
        {
            if (!Self<IList>(L, out _, out var list)) return LuaBind.SelfError(L, "List.Clear");
            list.Clear();
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "List.Clear", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListRemoveAt(nint L)
    {
        try
        {
            if (!Self<IList>(L, out _, out var list)) return LuaBind.SelfError(L, "List.RemoveAt");
            if (!LuaBind.ToInt(L, 2, out var i)) return LuaBind.ArgError(L, "List.RemoveAt", 1, "integer", 2);
            // The range is left to the list itself: its exception for a bad index reaches the
            // script through the catch.
            list.RemoveAt(i);
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "List.RemoveAt", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListContains(nint L)
    {
        try
        {
            if (!Self<IList>(L, out var st, out var list)) return LuaBind.SelfError(L, "List.Contains");
            var type = ElementTypesCached(list.GetType()).Value;
            // A value that cannot be converted to the element type cannot be in the list, so the
            // answer is false, not an error.
            lua_pushboolean(L, ReadAs(st, L, 2, type, out var v) && list.Contains(v) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "List.Contains", e); }
    }

    /// <summary>
    /// Builds a new Lua table as a snapshot; later changes to the table do not reach the list, nor
    /// the other way round.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListToTable(nint L)
    {
        try
        {
            if (!Self<IList>(L, out var st, out var list)) return LuaBind.SelfError(L, "List.ToTable");
            // The count only presizes the array part, which avoids regrowing it during the loop.
            lua_createtable(L, list.Count, 0);
            for (var i = 0; i < list.Count; i++)
            {
                st.PushAny(L, list[i]);
                // Shifts to Lua's 1-based order: list[0] lands in t[1]. The table is at -2 because
                // the value lies above it, and the call pops that value, so the table is on top
                // again for the next round.
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "List.ToTable", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictCount(nint L)
    {
        if (!Self<ICollection>(L, out _, out var c)) return LuaBind.SelfError(L, "Dictionary.Count");
        lua_pushinteger(L, c.Count);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictGet(nint L)
    {
        try
        {
            if (!Self<IDictionary>(L, out var st, out var dict)) return LuaBind.SelfError(L, "Dictionary[]");
            var (kt, _) = ElementTypesCached(dict.GetType());
            // A key of the wrong type cannot be present, so it reads as nil instead of raising an
            // error. The null test matters because dictionaries throw on null keys.
            if (!ReadAs(st, L, 2, kt, out var key) || key is null) { lua_pushnil(L); return 1; }
            // Tests for the key first because some dictionaries throw when a missing key is read.
            // A missing key and a stored null both push null, so scripts need ContainsKey to tell
            // them apart.
            st.PushAny(L, dict.Contains(key) ? dict[key] : null);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Dictionary[]", e); }
    }

    /// <summary>
    /// Slots are dictionary, key, value. Unlike reading, writing with an unsuitable or nil key is
    /// an error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictSet(nint L)
    {
        try
        {
            if (!Self<IDictionary>(L, out var st, out var dict)) return LuaBind.SelfError(L, "Dictionary[]");
            var (kt, vt) = ElementTypesCached(dict.GetType());
            if (!ReadAs(st, L, 2, kt, out var key) || key is null) return LuaBind.ArgError(L, "Dictionary[]", 1, LuaTypeNames.Of(kt), 2);
            // Assigning nil removes the entry, as in a Lua table. This comes before the value
            // conversion, which would refuse nil for types such as int or store null for reference
            // types.
            if (lua_type(L, 3) == TNil) { dict.Remove(key); return 0; }
            if (!ReadAs(st, L, 3, vt, out var v)) return LuaBind.ArgError(L, "Dictionary[]", 2, LuaTypeNames.Of(vt), 3);
            dict[key] = v;
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Dictionary[]", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictContainsKey(nint L)
    {
        try
        {
            if (!Self<IDictionary>(L, out var st, out var dict)) return LuaBind.SelfError(L, "Dictionary.ContainsKey");
            var (kt, _) = ElementTypesCached(dict.GetType());
            // Short-circuiting keeps a key that failed to convert, or is nil, away from Contains;
            // the answer is then false.
            lua_pushboolean(L, ReadAs(st, L, 2, kt, out var key) && key is not null && dict.Contains(key) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Dictionary.ContainsKey", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictRemove(nint L)
    {
        try
        {
            if (!Self<IDictionary>(L, out var st, out var dict)) return LuaBind.SelfError(L, "Dictionary.Remove");
            var (kt, _) = ElementTypesCached(dict.GetType());
            // The non-generic Remove returns nothing, so presence is established first to give the
            // script its boolean.
            var found = ReadAs(st, L, 2, kt, out var key) && key is not null && dict.Contains(key);
            if (found) dict.Remove(key!);
            lua_pushboolean(L, found ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Dictionary.Remove", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictClear(nint L)
    {
        try
        {
            if (!Self<IDictionary>(L, out _, out var dict)) return LuaBind.SelfError(L, "Dictionary.Clear");
            dict.Clear();
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Dictionary.Clear", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DictToTable(nint L)
    {
        try
        {
            if (!Self<IDictionary>(L, out var st, out var dict)) return LuaBind.SelfError(L, "Dictionary.ToTable");
            lua_createtable(L, 0, dict.Count);
            // Enumerating through the non-generic interface yields DictionaryEntry values,
            // whatever the generic key and value types are.
            foreach (DictionaryEntry e in dict)
            {
                st.PushAny(L, e.Key);
                st.PushAny(L, e.Value);
                // With key and value pushed in that order the table is at -3. The call pops both,
                // leaving the table on top for the next entry and finally as the single result.
                lua_rawset(L, -3);
            }
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "Dictionary.ToTable", e); }
    }

    /// <summary>
    /// True once the task has ended in any way, including failure and cancellation, so a script
    /// should also look at IsFaulted or IsCanceled.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TaskIsCompleted(nint L)
    {
        if (!Self<Task>(L, out _, out var t)) return LuaBind.SelfError(L, "Task.IsCompleted");
        lua_pushboolean(L, t.IsCompleted ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TaskIsFaulted(nint L)
    {
        if (!Self<Task>(L, out _, out var t)) return LuaBind.SelfError(L, "Task.IsFaulted");
        lua_pushboolean(L, t.IsFaulted ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TaskIsCanceled(nint L)
    {
        if (!Self<Task>(L, out _, out var t)) return LuaBind.SelfError(L, "Task.IsCanceled");
        lua_pushboolean(L, t.IsCanceled ? 1 : 0);
        return 1;
    }

    /// <summary>"Running" until it ends, then "RanToCompletion", "Faulted" or "Canceled".</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TaskStatus(nint L)
    {
        if (!Self<Task>(L, out _, out var t)) return LuaBind.SelfError(L, "Task.Status");
        // Before the end the raw status could be one of several, such as WaitingForActivation or
        // WaitingToRun; they all become "Running" so that scripts have one value to test.
        LuaBind.PushString(L, t.IsCompleted ? t.Status.ToString() : "Running");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TaskError(nint L)
    {
        if (!Self<Task>(L, out _, out var t)) return LuaBind.SelfError(L, "Task.Error");
        // Task.Exception is null unless the task faulted, so running, successful and canceled
        // tasks give null. Otherwise it is an AggregateException, and GetBaseException digs out
        // the underlying cause. Reading it also marks the exception as observed.
        var e = t.Exception?.GetBaseException();
        // Gives the short type name and the message, for example "TimeoutException: no reply",
        // without a stack trace.
        LuaBind.PushString(L, e is null ? null : $"{e.GetType().Name}: {e.Message}");
        return 1;
    }
}
