using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using static Arena.Lua.Native.LuaNative;
using EngineColor = Arena.Engine.Mathematics.Color;

namespace Arena.Lua;

public sealed unsafe partial class LuaState
{
    internal const int UserdataMagic = 0x4152_4E41;

    // Our userdata: magic, object slot, the life of the object it was made in and that life's tag
    // (both 0 for objects that live once; see ILuaReusable).
    internal const int UserdataSize = 16;

    private readonly Dictionary<Type, (int Meta, int InstanceMeta)> _metaByType = new();
    private readonly Dictionary<Type, LuaClassDescription> _classByType = new();
    private readonly Dictionary<string, LuaClassDescription> _classByName = new(StringComparer.Ordinal);
    private readonly List<LuaClassDescription> _classes = new();
    private Type? _lastMetaType;
    private (int Meta, int InstanceMeta) _lastMeta;
    private int _opaqueMetaRef;
    private int _vector2Ref, _vector3Ref, _quaternionRef, _colorRef;

    /// <summary>Every exported class registered in this state, in registration order.</summary>
    public IReadOnlyList<LuaClassDescription> Classes => _classes;

    /// <summary>
    /// Pushes <paramref name="o"/> as userdata of its nearest exported class; null pushes nil. One
    /// object is one userdata while it lives; an <see cref="ILuaReusable"/> object in a new life gets a
    /// new one, and the userdata of its earlier lives reach its stand-in.
    /// </summary>
    public void PushObject(nint L, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        var objects = Objects;
        if (objects.TryGetSlot(o, out var slot))
        {
            PushCache(L);
            if (lua_rawgeti(L, -1, slot) == TUserdata && (objects.ReusableAt(slot) is not { } r || ((int*)lua_touserdata(L, -1))[2] == r.LuaLife))
            {
                // Only our own two values are dropped: no to-be-closed slot is reached.
                lua_rotate(L, -2, -1);
                lua_settop_plain(L, -2);
                return;
            }
            lua_settop_plain(L, -3);
        }
        else slot = objects.Add(o);
        // Counted before the allocation: a collection step inside it may finalise the slot's last
        // old userdata, which would free the slot (and let another object take it) under the new one.
        objects.AddUserdata(slot);
        var p = (int*)lua_newuserdatauv(L, UserdataSize, 0);
        p[0] = UserdataMagic;
        p[1] = slot;
        if (objects.ReusableAt(slot) is { } reusable)
        {
            p[2] = reusable.LuaLife;
            p[3] = reusable.LuaLifeTag;
        }
        else
        {
            p[2] = 0;
            p[3] = 0;
        }
        var (meta, instanceMeta) = MetaRefFor(o.GetType());
        if (instanceMeta == 0) lua_rawgeti(L, RegistryIndex, meta);
        else PushInstanceMeta(L, meta, instanceMeta);
        lua_setmetatable(L, -2);
        // The newest userdata of the slot is the one a later push finds; one of an ended life stays
        // counted until it is collected.
        PushCache(L);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop_plain(L, -2);
    }

    /// <summary>
    /// Pushes the own metatable of the new userdata on top, made by the class's Lua function (one
    /// protected call that can fail only short of memory; the class metatable stands in then).
    /// </summary>
    private static void PushInstanceMeta(nint L, int metaRef, int instanceMetaRef)
    {
        lua_rawgeti(L, RegistryIndex, instanceMetaRef);
        lua_pushvalue(L, -2);
        if (lua_pcall(L, 1, 1, 0) == Ok) return;
        lua_pop(L, 1);
        lua_rawgeti(L, RegistryIndex, metaRef);
    }

    /// <summary>The C# object behind our userdata at <paramref name="idx"/>, or null for any other value.</summary>
    internal object? ObjectAt(nint L, int idx)
    {
        var p = (int*)lua_touserdata(L, idx);
        if (p == null || lua_type(L, idx) != TUserdata || lua_rawlen(L, idx) != UserdataSize || p[0] != UserdataMagic) return null;
        return Objects.Resolve(p[1], p[2], p[3]);
    }

    /// <summary>Our userdata's slot and life at <paramref name="idx"/>; false for any other value.</summary>
    private static bool IdentityAt(nint L, int idx, out long identity)
    {
        var p = (int*)lua_touserdata(L, idx);
        identity = 0;
        if (p == null || lua_type(L, idx) != TUserdata || lua_rawlen(L, idx) != UserdataSize || p[0] != UserdataMagic) return false;
        identity = ((long)p[1] << 32) | (uint)p[2];
        return true;
    }

    internal void PushVector2(nint L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        SetNumber(L, "x"u8, v.X);
        SetNumber(L, "y"u8, v.Y);
        SetMeta(L, _vector2Ref);
    }

    internal void PushVector3(nint L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        SetNumber(L, "x"u8, v.X);
        SetNumber(L, "y"u8, v.Y);
        SetNumber(L, "z"u8, v.Z);
        SetMeta(L, _vector3Ref);
    }

    internal void PushQuaternion(nint L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, "x"u8, q.X);
        SetNumber(L, "y"u8, q.Y);
        SetNumber(L, "z"u8, q.Z);
        SetNumber(L, "w"u8, q.W);
        SetMeta(L, _quaternionRef);
    }

    internal void PushColor(nint L, EngineColor c)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, "r"u8, c.R);
        SetNumber(L, "g"u8, c.G);
        SetNumber(L, "b"u8, c.B);
        SetNumber(L, "a"u8, c.A);
        SetMeta(L, _colorRef);
    }

    internal void PushArray<T>(nint L, T[]? array)
    {
        if (array is null) { lua_pushnil(L); return; }
        if (typeof(T) == typeof(byte)) { LuaBind.PushBytes(L, (byte[])(object)array); return; }
        lua_createtable(L, array.Length, 0);
        for (var i = 0; i < array.Length; i++)
        {
            Push(L, array[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes any supported value; the type tests fold away per instantiation, so value kinds never box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(nint L, T value)
    {
        // Reference kinds first, and by the value's own type: in code shared between reference
        // instantiations (a Call<int, string>, say) any test of T itself is a run-time look-up.
        if (!typeof(T).IsValueType) { PushAny(L, Unsafe.As<T, object?>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector2)) { PushVector2(L, Unsafe.As<T, Vector2>(ref value)); return; }
        if (typeof(T) == typeof(Vector3)) { PushVector3(L, Unsafe.As<T, Vector3>(ref value)); return; }
        if (typeof(T) == typeof(Quaternion)) { PushQuaternion(L, Unsafe.As<T, Quaternion>(ref value)); return; }
        if (typeof(T) == typeof(EngineColor)) { PushColor(L, Unsafe.As<T, EngineColor>(ref value)); return; }
        if (typeof(T).IsEnum) { lua_pushinteger(L, EnumToLong(value)); return; }
        PushAny(L, value);
    }

    /// <summary>Pushes a value known only at run time (boxed values, strings, objects, arrays).</summary>
    internal void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case float f: lua_pushnumber(L, f); return;
            case double d: lua_pushnumber(L, d); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case short sh: lua_pushinteger(L, sh); return;
            case byte by: lua_pushinteger(L, by); return;
            case uint ui: lua_pushinteger(L, ui); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case EngineColor c: PushColor(L, c); return;
            case byte[] bytes: LuaBind.PushBytes(L, bytes); return;
            case LuaFunction fn when fn.State == this && fn.Reference != 0: lua_rawgeti(L, RegistryIndex, fn.Reference); return;
            // A table taken from another state (or released) has nothing to stand for here.
            case LuaTable t:
                if (t.State == this && t.Reference != 0) lua_rawgeti(L, RegistryIndex, t.Reference);
                else lua_pushnil(L);
                return;
            case Array a when a.Rank == 1:
                lua_createtable(L, a.Length, 0);
                for (var i = 0; i < a.Length; i++)
                {
                    PushAny(L, a.GetValue(i));
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            default: PushObject(L, value); return;
        }
    }

    private static long EnumToLong<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static void SetNumber(nint L, ReadOnlySpan<byte> key, double v)
    {
        PushUtf8(L, key);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    private static void SetMeta(nint L, int reference)
    {
        if (reference == 0) return;
        lua_rawgeti(L, RegistryIndex, reference);
        lua_setmetatable(L, -2);
    }

    /// <summary>The metatable of the nearest exported class of <paramref name="type"/> (or the opaque one) and its instance metatable maker, cached per type.</summary>
    private (int Meta, int InstanceMeta) MetaRefFor(Type type)
    {
        // New userdata come in runs of one type (a volley of bullets): the last type answers first.
        if (ReferenceEquals(type, _lastMetaType)) return _lastMeta;
        if (!_metaByType.TryGetValue(type, out var r))
        {
            r = ResolveMeta(type);
            _metaByType[type] = r;
        }
        _lastMetaType = type;
        _lastMeta = r;
        return r;
    }

    private (int Meta, int InstanceMeta) ResolveMeta(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (_classByType.TryGetValue(t, out var c)) return (c.MetaRef, c.InstanceMetaRef);
        if (typeof(System.Collections.IDictionary).IsAssignableFrom(type) && _classByName.TryGetValue("Dictionary", out var d)) return (d.MetaRef, d.InstanceMetaRef);
        if (typeof(System.Collections.IList).IsAssignableFrom(type) && _classByName.TryGetValue("List", out var l)) return (l.MetaRef, l.InstanceMetaRef);
        return (_opaqueMetaRef, 0);
    }

    internal string ScriptNameOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (_classByType.TryGetValue(t, out var c)) return c.Name;
        return type.Name;
    }

    /// <summary>The nearest registered class among the base types of <paramref name="type"/>, if any.</summary>
    internal LuaClassDescription? BaseClassOf(Type type)
    {
        for (var t = type.BaseType; t is not null && t != typeof(object); t = t.BaseType)
            if (_classByType.TryGetValue(t, out var c)) return c;
        return null;
    }

    internal Type? FindExportedType(string name) => _classByName.TryGetValue(name, out var c) ? c.Type : null;

    internal Type? ExportedTypeById(int id) => (uint)id < (uint)_classes.Count ? _classes[id].Type : null;

    /// <summary>The description of the exported class named <paramref name="name"/>, if any.</summary>
    public LuaClassDescription? FindClass(string name) => _classByName.TryGetValue(name, out var c) ? c : null;

    /// <summary>Starts the registration of one exported class (called by generated code).</summary>
    public LuaClassBuilder BeginClass(Type type, string scriptName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(scriptName);
        return new LuaClassBuilder(this, type, scriptName);
    }

    internal void AddClass(LuaClassDescription description)
    {
        if (_classByName.TryGetValue(description.Name, out var old)) _classes.Remove(old);
        _classByName[description.Name] = description;
        _classByType[description.Type] = description;
        _classes.Add(description);
        _metaByType.Clear();
        _lastMetaType = null;
    }

    internal int NextTypeId => _classes.Count;

    internal void CaptureValueTypes()
    {
        _vector2Ref = RefGlobalTable("Vector2", _vector2Ref);
        _vector3Ref = RefGlobalTable("Vector3", _vector3Ref);
        _quaternionRef = RefGlobalTable("Quaternion", _quaternionRef);
        _colorRef = RefGlobalTable("Color", _colorRef);
    }

    private int RefGlobalTable(string name, int old)
    {
        PushGlobalTable(_l);
        LuaBind.PushString(_l, name);
        lua_rawget(_l, -2);
        if (lua_type(_l, -1) != TTable) { lua_pop(_l, 2); return old; }
        if (old != 0) luaL_unref(_l, RegistryIndex, old);
        var r = luaL_ref(_l, RegistryIndex);
        lua_pop(_l, 1);
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectGc(nint L)
    {
        var p = (int*)lua_touserdata(L, 1);
        if (p != null && p[0] == UserdataMagic && s_states[(int)(nint)lua_touserdata(L, RegistryIndex - 1)] is { } st)
            st.Objects.ReleaseUserdata(p[1]);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectEq(nint L)
    {
        var st = FromCallback(L);
        // By slot and life, not by the object reached: the handles of two ended lives reach the
        // same stand-in, yet they were two different objects to the scripts.
        var equal = IdentityAt(L, 1, out var a) && IdentityAt(L, 2, out var b) && a == b && st.ObjectAt(L, 1) is not null;
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectToString(nint L)
    {
        try
        {
            var st = FromCallback(L);
            var o = st.ObjectAt(L, 1);
            LuaBind.PushString(L, o is null ? "null" : $"{st.ScriptNameOf(o.GetType())}: {o}");
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "tostring", e); }
    }

    /// <summary>IsNull(v): true for nil, for a destroyed engine object and for a released object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNullFn(nint L)
    {
        var t = lua_type(L, 1);
        bool isNull;
        if (t == TNil || t == TNone) isNull = true;
        else if (t == TUserdata)
        {
            var o = FromCallback(L).ObjectAt(L, 1);
            isNull = o is EngineObject { IsAlive: false };
        }
        else isNull = false;
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    /// <summary>__binding_log(level, text): 1 info, 2 warning, 3 error, through <see cref="Log"/>.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogFn(nint L)
    {
        try
        {
            var st = FromCallback(L);
            LuaBind.ToInt(L, 1, out var level);
            var text = ToManagedString(L, 2) ?? LuaBind.TypeNameAt(L, 2);
            st.Log(level >= 3 ? Arena.Engine.Logging.LogType.Error : level == 2 ? Arena.Engine.Logging.LogType.Warning : Arena.Engine.Logging.LogType.Log, text);
            return 0;
        }
        catch (Exception) { return 0; }
    }

    /// <summary>Searcher for require: core modules come from <see cref="FileReader"/>.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CoreSearcher(nint L)
    {
        try
        {
            var st = FromCallback(L);
            var name = ToManagedString(L, 1);
            if (name is null || st.FileReader is null) { LuaBind.PushString(L, "\n\tno core file reader"); return 1; }
            var file = name.Replace('.', '/') + ".lua";
            var bytes = st.FileReader.ReadFile(file);
            if (bytes is null) { LuaBind.PushString(L, $"\n\tno core file '{file}'"); return 1; }
            var chunkName = System.Text.Encoding.UTF8.GetBytes("@LuaCore/" + file + "\0");
            int status;
            fixed (byte* p = bytes)
            fixed (byte* n = chunkName)
            fixed (byte* mode = "t\0"u8)
                status = luaL_loadbufferx(L, p, (nuint)bytes.Length, n, mode);
            if (status != Ok) return LuaBind.Error(L, $"error loading core module '{name}': {ToManagedString(L, -1)}");
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "require", e); }
    }

    private void OpenBindingGlobals()
    {
        var top = lua_gettop(_l);
        PushGlobalTable(_l);
        PushUtf8(_l, "IsNull"u8);
        PushHostFunction(&IsNullFn);
        lua_rawset(_l, -3);
        PushUtf8(_l, "__binding_log"u8);
        PushHostFunction(&LogFn);
        lua_rawset(_l, -3);
        lua_settop(_l, top);

        // package.searchers[2] = core searcher (ahead of the file-system searchers).
        PushHandler();
        var code = "local s = ...; table.insert(package.searchers, 2, s)"u8;
        fixed (byte* p = code)
        fixed (byte* n = "=binding\0"u8)
            luaL_loadbufferx(_l, p, (nuint)code.Length, n, null);
        PushWrapped(&CoreSearcher);
        if (lua_pcall(_l, 1, 0, top + 1) != Ok) throw new InvalidOperationException(ToManagedString(_l, -1));
        lua_settop(_l, top);

        _opaqueMetaRef = BeginClass(typeof(object), "System.Object").End().MetaRef;
        BuiltinClasses.Register(this);
        TimeSurface.Register(this);
        InputSurface.Register(this);
        NodeSurface.Register(this);
        DebugSurface.Register(this);
    }
}
