using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// Collects the host functions of one exported class and installs them: an instance metatable and a
/// global class table. Generated registration code drives it; hand-written classes may too.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState _state;
    private readonly Type _type;
    private readonly string _name;
    private readonly List<LuaMemberDescription> _members = new();
    private readonly List<(string Name, nint Fn)> _methods = new(), _getters = new(), _setters = new();
    private readonly List<(string Name, nint Fn)> _statics = new(), _staticGetters = new(), _staticSetters = new(), _extra = new();
    private readonly Dictionary<string, int> _arities = new();
    private nint _constructor;

    internal LuaClassBuilder(LuaState state, Type type, string name)
    {
        _state = state;
        _type = type;
        _name = name;
    }

    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<nint, int> function, params LuaSignature[] signatures)
    {
        _constructor = (nint)function;
        _members.Add(new LuaMemberDescription("New", LuaMemberKind.Constructor, true, null, false, false, signatures));
        return this;
    }

    public LuaClassBuilder Method(string name, bool isStatic, delegate* unmanaged[Cdecl]<nint, int> function, params LuaSignature[] signatures)
        => Method(name, isStatic, -1, function, signatures);

    /// <summary>
    /// A method whose Lua argument count (self included) is always <paramref name="arity"/>, or -1 when
    /// overloads differ in count. A fixed count gets a cheaper trampoline.
    /// </summary>
    public LuaClassBuilder Method(string name, bool isStatic, int arity, delegate* unmanaged[Cdecl]<nint, int> function, params LuaSignature[] signatures)
    {
        (isStatic ? _statics : _methods).Add((name, (nint)function));
        // Instance and static members share the arity table by name; a clash falls back to the variable trampoline.
        if (arity >= 0 && !_arities.TryAdd(name, arity) && _arities[name] != arity) _arities[name] = -1;
        else if (arity < 0) _arities[name] = -1;
        _members.Add(new LuaMemberDescription(name, LuaMemberKind.Method, isStatic, null, false, false, signatures));
        return this;
    }

    /// <summary>A property or field; a null getter or setter makes it write-only or read-only.</summary>
    public LuaClassBuilder Property(string name, bool isStatic, string luaType, delegate* unmanaged[Cdecl]<nint, int> getter,
        delegate* unmanaged[Cdecl]<nint, int> setter, LuaMemberKind kind = LuaMemberKind.Property)
    {
        if (getter != null) (isStatic ? _staticGetters : _getters).Add((name, (nint)getter));
        if (setter != null) (isStatic ? _staticSetters : _setters).Add((name, (nint)setter));
        _members.Add(new LuaMemberDescription(name, kind, isStatic, luaType, getter != null, setter != null, []));
        return this;
    }

    /// <summary>
    /// A metamethod ("__len", ...) or one of the binding's hooks: "__indexget"(o, k) and "__indexset"(o, k, v)
    /// answer keys that are not members; "__totable"(o) backs pairs() and a ToTable method.
    /// </summary>
    public LuaClassBuilder Meta(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        _extra.Add((name, (nint)function));
        return this;
    }

    /// <summary>Installs the class: the global named after it holds its static members and constructor.</summary>
    public LuaClassDescription End()
    {
        var L = _state.L;
        var top = lua_gettop(L);
        var typeId = _state.NextTypeId;
        _state.PushHandler();
        lua_rawgeti(L, RegistryIndex, _state.DefineClassRef);
        LuaBind.PushString(L, _name);
        lua_createtable(L, 0, 8);
        lua_pushvalue(L, -1);
        var metaRef = luaL_ref(L, RegistryIndex);
        PushTable(_methods);
        PushTable(_getters);
        PushTable(_setters);
        PushTable(_statics);
        PushTable(_staticGetters);
        PushTable(_staticSetters);
        if (_constructor != 0) _state.PushHostFunction((delegate* unmanaged[Cdecl]<nint, int>)_constructor);
        else lua_pushnil(L);
        lua_pushinteger(L, typeId);
        _state.PushHostFunction(&LuaState.ObjectGc);
        _state.PushHostFunction(&LuaState.ObjectEq);
        _state.PushHostFunction(&LuaState.ObjectToString);
        PushTable(_extra);
        lua_createtable(L, 0, _arities.Count);
        foreach (var (name, arity) in _arities)
        {
            if (arity < 0) continue;
            LuaBind.PushString(L, name);
            lua_pushinteger(L, arity);
            lua_rawset(L, -3);
        }
        if (_state.BaseClassOf(_type) is { } baseClass) lua_rawgeti(L, RegistryIndex, baseClass.MetaRef);
        else lua_pushnil(L);
        if (lua_pcall(L, 16, 2, top + 1) != Ok)
        {
            var error = ToManagedString(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException($"cannot register Lua class {_name}: {error}");
        }
        var instanceMetaRef = 0;
        if (lua_type(L, -1) == TFunction) instanceMetaRef = luaL_ref(L, RegistryIndex);
        else lua_pop(L, 1);
        PushGlobalTable(L);
        LuaBind.PushString(L, _name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, top);
        var description = new LuaClassDescription(_name, _type, typeId, metaRef, instanceMetaRef, _members.ToArray());
        _state.AddClass(description);
        return description;
    }

    private void PushTable(List<(string Name, nint Fn)> functions)
    {
        var L = _state.L;
        lua_createtable(L, 0, functions.Count);
        foreach (var (name, fn) in functions)
        {
            LuaBind.PushString(L, name);
            _state.PushHostFunction((delegate* unmanaged[Cdecl]<nint, int>)fn);
            lua_rawset(L, -3);
        }
    }
}
