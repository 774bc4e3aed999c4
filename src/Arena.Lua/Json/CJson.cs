using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The "cjson" module: <c>cjson.encode(value)</c>, <c>cjson.decode(text)</c> and the sentinel
/// <c>cjson.null</c> (a light userdata) for JSON null. Tables whose keys are exactly 1..n encode as
/// arrays (an empty table as an object); other keys as strings. Failures are Lua errors.
/// </summary>
internal static unsafe class CJson
{
    private const int MaxDepth = 1000;

    /// <summary>JSON null in Lua: the light userdata NULL, as scripts compare it with <c>cjson.null</c>.</summary>
    private static readonly void* Null = null;

    public static void Open(LuaState state)
    {
        var L = state.L;
        var top = lua_gettop(L);
        lua_createtable(L, 0, 3);
        PushUtf8(L, "encode"u8);
        state.PushWrapped(&Encode);
        lua_rawset(L, -3);
        PushUtf8(L, "decode"u8);
        state.PushWrapped(&Decode);
        lua_rawset(L, -3);
        PushUtf8(L, "null"u8);
        lua_pushlightuserdata(L, Null);
        lua_rawset(L, -3);

        // package.loaded.cjson and the global cjson.
        PushGlobalTable(L);
        PushUtf8(L, "package"u8);
        lua_rawget(L, -2);
        PushUtf8(L, "loaded"u8);
        lua_rawget(L, -2);
        PushUtf8(L, "cjson"u8);
        lua_pushvalue(L, top + 1);
        lua_rawset(L, -3);
        lua_settop(L, top + 2);
        PushUtf8(L, "cjson"u8);
        lua_pushvalue(L, top + 1);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            if (lua_gettop(L) < 1) return LuaBind.Error(L, "bad argument #1 to 'encode' (value expected)");
            var sb = new StringBuilder();
            var error = Write(L, 1, sb, 0);
            if (error is not null) return LuaBind.Error(L, error);
            LuaBind.PushString(L, sb.ToString());
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "cjson.encode", e); }
    }

    private static string? Write(nint L, int idx, StringBuilder sb, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNil: sb.Append("null"); return null;
            case TBoolean: sb.Append(lua_toboolean(L, idx) != 0 ? "true" : "false"); return null;
            case TLightUserdata:
                if (lua_touserdata(L, idx) == Null) { sb.Append("null"); return null; }
                return "Cannot serialise lightuserdata: type not supported";
            case TNumber:
                if (lua_isinteger(L, idx) != 0)
                {
                    int ok;
                    sb.Append(lua_tointegerx(L, idx, &ok).ToString(CultureInfo.InvariantCulture));
                    return null;
                }
                {
                    int ok;
                    var d = lua_tonumberx(L, idx, &ok);
                    if (double.IsNaN(d) || double.IsInfinity(d)) return "Cannot serialise number: must not be NaN or Infinity";
                    sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                    return null;
                }
            case TString:
                {
                    nuint len;
                    var p = lua_tolstring(L, idx, &len);
                    WriteString(sb, Encoding.UTF8.GetString(p, checked((int)len)));
                    return null;
                }
            case TTable: return WriteTable(L, lua_absindex(L, idx), sb, depth + 1);
            default:
                return $"Cannot serialise {LuaBind.TypeNameAt(L, idx)}: type not supported";
        }
    }

    private static string? WriteTable(nint L, int idx, StringBuilder sb, int depth)
    {
        if (depth > MaxDepth) return $"Cannot serialise, excessive nesting ({depth})";
        if (lua_checkstack(L, 4) == 0) return "Cannot serialise: stack overflow";
        // Count keys to decide array or object: an array has only the integer keys 1..n.
        long count = 0, max = 0;
        var onlyPositiveIntegers = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            count++;
            if (lua_type(L, -2) == TNumber && lua_isinteger(L, -2) != 0)
            {
                int ok;
                var k = lua_tointegerx(L, -2, &ok);
                if (k >= 1) { if (k > max) max = k; }
                else onlyPositiveIntegers = false;
            }
            else onlyPositiveIntegers = false;
            lua_pop(L, 1);
        }
        if (count > 0 && onlyPositiveIntegers)
        {
            if (max > count * 2 && max > 10) return "Cannot serialise table: excessively sparse array";
            sb.Append('[');
            for (long i = 1; i <= max; i++)
            {
                if (i > 1) sb.Append(',');
                lua_rawgeti(L, idx, i);
                var e = Write(L, -1, sb, depth);
                lua_pop(L, 1);
                if (e is not null) return e;
            }
            sb.Append(']');
            return null;
        }
        sb.Append('{');
        var first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            var kt = lua_type(L, -2);
            string key;
            if (kt == TString) key = ToManagedString(L, -2)!;
            else if (kt == TNumber)
            {
                int ok;
                key = lua_isinteger(L, -2) != 0
                    ? lua_tointegerx(L, -2, &ok).ToString(CultureInfo.InvariantCulture)
                    : lua_tonumberx(L, -2, &ok).ToString("R", CultureInfo.InvariantCulture);
            }
            else { lua_pop(L, 2); return $"Cannot serialise table: table key must be a number or string (got {LuaBind.TypeNameAt(L, -1)})"; }
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, key);
            sb.Append(':');
            var e = Write(L, -1, sb, depth);
            lua_pop(L, 1);
            if (e is not null) { lua_pop(L, 1); return e; }
        }
        sb.Append('}');
        return null;
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '/': sb.Append("\\/"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            if (lua_type(L, 1) != TString) return LuaBind.Error(L, $"bad argument #1 to 'decode' (string expected, got {LuaBind.TypeNameAt(L, 1)})");
            nuint len;
            var p = lua_tolstring(L, 1, &len);
            var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read()) return LuaBind.Error(L, "Expected value but found T_END at character 1");
            var error = ReadValue(L, ref reader);
            if (error is not null) return LuaBind.Error(L, error);
            if (reader.Read()) return LuaBind.Error(L, $"Expected the end but found more at character {reader.TokenStartIndex + 1}");
            return 1;
        }
        catch (JsonException e)
        {
            return LuaBind.Error(L, $"Expected value but found invalid token: {e.Message}");
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "cjson.decode", e); }
    }

    private static string? ReadValue(nint L, ref Utf8JsonReader reader)
    {
        if (lua_checkstack(L, 3) == 0) return "Found too many nested data structures";
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: lua_pushlightuserdata(L, Null); return null;
            case JsonTokenType.True: lua_pushboolean(L, 1); return null;
            case JsonTokenType.False: lua_pushboolean(L, 0); return null;
            case JsonTokenType.String: LuaBind.PushString(L, reader.GetString()); return null;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var l)) lua_pushinteger(L, l);
                else lua_pushnumber(L, reader.GetDouble());
                return null;
            case JsonTokenType.StartArray:
                {
                    lua_createtable(L, 0, 0);
                    var i = 1;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        var e = ReadValue(L, ref reader);
                        if (e is not null) return e;
                        lua_rawseti(L, -2, i++);
                    }
                    return null;
                }
            case JsonTokenType.StartObject:
                {
                    lua_createtable(L, 0, 0);
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        LuaBind.PushString(L, reader.GetString());
                        if (!reader.Read()) return "Expected value but found T_END";
                        var e = ReadValue(L, ref reader);
                        if (e is not null) return e;
                        lua_rawset(L, -3);
                    }
                    return null;
                }
            default:
                return $"Expected value but found {reader.TokenType} at character {reader.TokenStartIndex + 1}";
        }
    }
}
