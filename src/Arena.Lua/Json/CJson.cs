/*
 * Converts between Lua values and JSON text held as bytes. Encoding walks the value recursively
 * through Write and WriteTable and appends to an Output that starts on a per-thread buffer;
 * decoding runs a recursive parser that builds the result directly on the Lua stack. Inside both,
 * a failure travels up as a message string, with null meaning success, and only the entry points
 * Encode and Decode turn it into a Lua error. Each step must therefore keep the Lua stack balanced
 * on its failure paths too. Open has to run once per Lua state to make the module reachable.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The "cjson" module: <c>cjson.encode(value)</c>, <c>cjson.decode(text)</c> and the sentinel
/// <c>cjson.null</c> (a light userdata) for JSON null. Tables whose keys are exactly 1..n encode as
/// arrays (an empty table as an object); other keys as strings. Failures are Lua errors.
/// </summary>
/// <remarks>
/// Lua strings are byte strings, so both directions work on bytes: a string's bytes go into the
/// JSON text unchanged except for the characters JSON requires escaped (and "/" and DEL, as the
/// widely used C module does), whatever the encoding, and decoded strings come back byte for byte.
/// Floats are written with 14 significant digits, as Lua itself prints them; integers exactly.
/// Decoding "-0" gives the float -0.0, so its sign survives.
/// </remarks>
internal static unsafe class CJson
{
    /// <summary>
    /// Limits nesting in both directions. The encoder and the decoder recurse once per nested
    /// table, so this bounds the native call stack as well; a table that contains itself also ends
    /// here instead of looping forever.
    /// </summary>
    private const int MaxDepth = 1000;

    // One growable output buffer per thread, reused by every encode.
    [ThreadStatic] private static byte[]? t_buffer;

    /// <summary>JSON null in Lua: the light userdata NULL, as scripts compare it with <c>cjson.null</c>.</summary>
    private static readonly void* Null = null;

    /// <summary>
    /// Builds the module table at top + 1 and keeps it there while it is stored in two places, then
    /// restores the stack height. The package library must already be open, because package.loaded
    /// is indexed without a check.
    /// </summary>
    public static void Open(LuaState state)
    {
        var L = state.L;
        var top = lua_gettop(L);
        lua_createtable(L, 0, 3);
        // Key and value are pushed in that order, which puts the table at -3 for lua_rawset; the
        // call pops both.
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
        // An entry in package.loaded makes require("cjson") return this table without searching
        // for a module file.
        PushUtf8(L, "cjson"u8);
        lua_pushvalue(L, top + 1);
        lua_rawset(L, -3);
        // Drops package and loaded but keeps the module at top + 1 and the globals table at top +
        // 2, so the next lua_rawset writes the global.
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
            // The buffer is created on first use because a thread-static field initializer would
            // run on one thread only. A new Output starts at length 0, so bytes left from an
            // earlier call are overwritten.
            var output = new Output(t_buffer ??= new byte[256]);
            var error = Write(L, 1, ref output, 0);
            // Growing replaces the array inside the struct, so it is stored back for the next
            // call. This comes before the error test so that a failed encode keeps the larger
            // buffer too.
            t_buffer = output.Buffer;
            if (error is not null) return LuaBind.Error(L, error);
            fixed (byte* p = output.Buffer) lua_pushlstring(L, p, (nuint)output.Length);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "cjson.encode", e); }
    }

    /// <summary>The encoder's output: bytes appended to a buffer that doubles when full.</summary>
    private ref struct Output(byte[] buffer)
    {
        public byte[] Buffer = buffer;
        public int Length;

        public void Add(byte b)
        {
            if (Length == Buffer.Length) Grow(1);
            Buffer[Length++] = b;
        }

        public void Add(scoped ReadOnlySpan<byte> bytes)
        {
            if (Length + bytes.Length > Buffer.Length) Grow(bytes.Length);
            bytes.CopyTo(Buffer.AsSpan(Length));
            Length += bytes.Length;
        }

        /// <summary>
        /// Doubling alone may not hold a long run, so the larger of the two sizes wins: with 250 of
        /// 256 bytes used and 600 more to add, the new size is max(512, 850) = 850.
        /// </summary>
        private void Grow(int more)
        {
            var size = Math.Max(Buffer.Length * 2, Length + more);
            Array.Resize(ref Buffer, size);
        }
    }

    /// <summary>
    /// Appends the value at idx and leaves the stack as it found it. Returns null on success or the
    /// error text; on failure the output already holds a partial document, which Encode discards.
    /// The output goes by reference because a copy of the struct would lose the new length and
    /// buffer.
    /// </summary>
    private static string? Write(nint L, int idx, ref Output o, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNil: o.Add("null"u8); return null;
            case TBoolean: o.Add(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8); return null;
            case TLightUserdata:
                // NULL is the one light userdata with a JSON form, since it is the value scripts
                // see as cjson.null.
                if (lua_touserdata(L, idx) == Null) { o.Add("null"u8); return null; }
                return "Cannot serialise lightuserdata: type not supported";
            case TNumber:
                {
                    int ok;
                    if (lua_isinteger(L, idx) != 0)
                    {
                        WriteInteger(ref o, lua_tointegerx(L, idx, &ok));
                        return null;
                    }
                    var d = lua_tonumberx(L, idx, &ok);
                    // JSON has no notation for these values, so they are refused rather than
                    // written as something a reader would reject.
                    if (double.IsNaN(d) || double.IsInfinity(d)) return "Cannot serialise number: must not be NaN or Infinity";
                    WriteFloat(ref o, d);
                    return null;
                }
            case TString:
                {
                    nuint len;
                    var p = lua_tolstring(L, idx, &len);
                    WriteString(ref o, new ReadOnlySpan<byte>(p, checked((int)len)));
                    return null;
                }
            // WriteTable pushes keys and values, which would shift a relative index such as -1, so
            // the index is made absolute first. A top-level table has depth 1.
            case TTable: return WriteTable(L, lua_absindex(L, idx), ref o, depth + 1);
            default:
                return $"Cannot serialise {LuaBind.TypeNameAt(L, idx)}: type not supported";
        }
    }

    private static void WriteInteger(ref Output o, long value)
    {
        // 24 bytes are enough: the longest value, long.MinValue, takes 20 characters.
        Span<byte> digits = stackalloc byte[24];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        o.Add(digits[..n]);
    }

    /// <summary>A float as C's "%.14g" prints it (Lua's own number format): 0.1, 1e+300, -0, 0.33333333333333.</summary>
    private static void WriteFloat(ref Output o, double d)
    {
        Span<byte> text = stackalloc byte[32];
        // A whole float is written without a fraction: 1.0 becomes 1, which decode then reads back
        // as an integer. The invariant culture keeps the decimal point a dot.
        d.TryFormat(text, out var n, "G14", CultureInfo.InvariantCulture);
        text = text[..n];
        var e = text.IndexOf((byte)'E');
        if (e >= 0) text[e] = (byte)'e';
        o.Add(text);
    }

    /// <summary>
    /// Makes two passes: the first looks at the keys alone to choose array or object, the second
    /// writes. Access is raw throughout, so metamethods such as __index and __pairs do not run.
    /// </summary>
    private static string? WriteTable(nint L, int idx, ref Output o, int depth)
    {
        // 1000 nested tables pass and the 1001st fails.
        if (depth > MaxDepth) return $"Cannot serialise, excessive nesting ({depth})";
        // Reserves room for the key and value of the traversal and for scratch values; nested
        // tables reserve their own.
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
                // The highest key is kept as well as the count, because a gap shows only when the
                // two differ.
                if (k >= 1) { if (k > max) max = k; }
                else onlyPositiveIntegers = false;
            }
            else onlyPositiveIntegers = false;
            // Removes the value but leaves the key, which lua_next needs to find the next entry.
            lua_pop(L, 1);
        }
        if (count > 0 && onlyPositiveIntegers)
        {
            // Gaps are allowed up to a point and come out as null. Keys 1 and 3 give count 2, max
            // 3 and [a,null,c]; keys 1 and 11 give max 11, above both 4 and 10, and are refused.
            // Without the limit, one huge key would produce a huge run of nulls.
            if (max > count * 2 && max > 10) return "Cannot serialise table: excessively sparse array";
            o.Add((byte)'[');
            for (long i = 1; i <= max; i++)
            {
                if (i > 1) o.Add((byte)',');
                lua_rawgeti(L, idx, i);
                var e = Write(L, -1, ref o, depth);
                lua_pop(L, 1);
                if (e is not null) return e;
            }
            o.Add((byte)']');
            return null;
        }
        // Reached by empty tables as well as by tables with any key that is not a positive
        // integer. Members follow the order of lua_next, which Lua does not define.
        o.Add((byte)'{');
        var first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            var kt = lua_type(L, -2);
            if (kt != TString && kt != TNumber)
            {
                lua_pop(L, 2);
                return $"Cannot serialise table: table key must be a number or string (got {LuaBind.TypeNameAt(L, -1)})";
            }
            if (!first) o.Add((byte)',');
            first = false;
            if (kt == TString)
            {
                nuint len;
                var p = lua_tolstring(L, -2, &len);
                WriteString(ref o, new ReadOnlySpan<byte>(p, checked((int)len)));
            }
            else
            {
                // A number key is written as a string without converting the key in place (that would break lua_next).
                int ok;
                o.Add((byte)'"');
                if (lua_isinteger(L, -2) != 0) WriteInteger(ref o, lua_tointegerx(L, -2, &ok));
                else WriteFloat(ref o, lua_tonumberx(L, -2, &ok));
                o.Add((byte)'"');
            }
            o.Add((byte)':');
            var e = Write(L, -1, ref o, depth);
            lua_pop(L, 1);
            // The value is already popped; the second pop removes the key, since the traversal
            // stops here and lua_next will not consume it.
            if (e is not null) { lua_pop(L, 1); return e; }
        }
        o.Add((byte)'}');
        return null;
    }

    /// <summary>
    /// Copies runs of plain bytes in one go; start marks the first byte not yet written. For a"b
    /// the quote flushes a, its escape is added, and the final flush writes b. Bytes from 0x80 up
    /// pass unchanged, so UTF-8 text survives.
    /// </summary>
    private static void WriteString(ref Output o, ReadOnlySpan<byte> s)
    {
        o.Add((byte)'"');
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var b = s[i];
            if (b >= 0x20 && b != '"' && b != '\\' && b != '/' && b != 0x7f) continue;
            o.Add(s[start..i]);
            start = i + 1;
            switch (b)
            {
                case (byte)'"': o.Add("\\\""u8); break;
                case (byte)'\\': o.Add("\\\\"u8); break;
                case (byte)'/': o.Add("\\/"u8); break;
                case (byte)'\n': o.Add("\\n"u8); break;
                case (byte)'\r': o.Add("\\r"u8); break;
                case (byte)'\t': o.Add("\\t"u8); break;
                case (byte)'\b': o.Add("\\b"u8); break;
                case (byte)'\f': o.Add("\\f"u8); break;
                default:
                    o.Add("\\u00"u8);
                    o.Add((byte)"0123456789abcdef"[b >> 4]);
                    o.Add((byte)"0123456789abcdef"[b & 15]);
                    break;
            }
        }
        o.Add(s[start..]);
        o.Add((byte)'"');
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            // The type is tested directly because lua_tolstring would also accept a number and
            // convert it in place.
            if (lua_type(L, 1) != TString) return LuaBind.Error(L, $"bad argument #1 to 'decode' (string expected, got {LuaBind.TypeNameAt(L, 1)})");
            nuint len;
            var p = lua_tolstring(L, 1, &len);
            // The parser reads Lua's own memory without copying it. That holds because the string
            // stays at index 1 for the whole parse, which keeps it from being collected.
            var parser = new JsonBytesParser(L, new ReadOnlySpan<byte>(p, checked((int)len)), MaxDepth, Null);
            var error = parser.ParseDocument();
            if (error is not null) return LuaBind.Error(L, error);
            return 1;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, "cjson.decode", e); }
    }

    /// <summary>
    /// Reads JSON text as bytes and pushes the value on the Lua stack: string contents are copied
    /// byte for byte (escapes decoded to UTF-8), numbers without fraction or exponent that fit
    /// become integers ("-0" excepted), everything else floats. Errors name the character
    /// position, as the widely used C module does.
    /// </summary>
    private ref struct JsonBytesParser(nint L, ReadOnlySpan<byte> text, int maxDepth, void* nullValue)
    {
        private readonly nint _l = L;
        private readonly ReadOnlySpan<byte> _text = text;
        private readonly int _maxDepth = maxDepth;
        private readonly void* _null = nullValue;
        private int _pos;
        private int _depth;
        private byte[]? _scratch;

        /// <summary>
        /// Parses exactly one value with optional white space around it. On success that value is
        /// on top of the stack; when other text follows, it is popped again before the error is
        /// returned.
        /// </summary>
        public string? ParseDocument()
        {
            SkipSpace();
            if (_pos >= _text.Length) return "Expected value but found T_END at character " + (_pos + 1).ToString(CultureInfo.InvariantCulture);
            var error = ParseValue();
            if (error is not null) return error;
            SkipSpace();
            if (_pos < _text.Length)
            {
                lua_pop(_l, 1);
                return "Expected the end but found invalid token at character " + (_pos + 1).ToString(CultureInfo.InvariantCulture);
            }
            return null;
        }

        /// <summary>
        /// _pos counts from 0 and messages count from 1, so callers must set _pos to the offending
        /// byte before calling.
        /// </summary>
        private readonly string At(string what) => what + " at character " + (_pos + 1).ToString(CultureInfo.InvariantCulture);

        private void SkipSpace()
        {
            while (_pos < _text.Length && _text[_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') _pos++;
        }

        /// <summary>
        /// Moves past the word only on a full match. What follows is not examined here: for truex
        /// it consumes four bytes, and ParseDocument then reports the x at character 5.
        /// </summary>
        private bool Literal(ReadOnlySpan<byte> word)
        {
            if (!_text[_pos..].StartsWith(word)) return false;
            _pos += word.Length;
            return true;
        }

        /// <summary>Pushes one value (nothing is left pushed when it fails).</summary>
        private string? ParseValue()
        {
            if (_pos >= _text.Length) return At("Expected value but found T_END");
            switch (_text[_pos])
            {
                case (byte)'{': return ParseObject();
                case (byte)'[': return ParseArray();
                case (byte)'"': return ParseString();
                case (byte)'t': if (Literal("true"u8)) { lua_pushboolean(_l, 1); return null; } break;
                case (byte)'f': if (Literal("false"u8)) { lua_pushboolean(_l, 0); return null; } break;
                case (byte)'n': if (Literal("null"u8)) { lua_pushlightuserdata(_l, _null); return null; } break;
                default:
                    if (_text[_pos] == '-' || (_text[_pos] >= '0' && _text[_pos] <= '9')) return ParseNumber();
                    break;
            }
            return At("Expected value but found invalid token");
        }

        /// <summary>
        /// Counts one more open container and reserves stack slots for the table, a key and a
        /// value. It runs before the bracket is consumed, so an error names the bracket. Successful
        /// exits of the callers lower _depth again; failed ones need not, as the whole parse ends.
        /// </summary>
        private string? Enter()
        {
            if (++_depth > _maxDepth) return At(string.Create(CultureInfo.InvariantCulture, $"Found too many nested data structures ({_depth})"));
            return lua_checkstack(_l, 3) == 0 ? At("Found too many nested data structures") : null;
        }

        private string? ParseArray()
        {
            if (Enter() is { } deep) return deep;
            _pos++;
            // An empty array and an empty object both become a plain empty table, so decoding []
            // and encoding the result gives {}.
            lua_createtable(_l, 0, 0);
            SkipSpace();
            if (_pos < _text.Length && _text[_pos] == ']')
            {
                _pos++;
                _depth--;
                return null;
            }
            for (long i = 1; ; i++)
            {
                SkipSpace();
                var e = ParseValue();
                if (e is not null) { lua_pop(_l, 1); return e; }
                // JSON null arrives as a light userdata rather than nil, so it fills its slot and
                // later elements keep their positions.
                lua_rawseti(_l, -2, i);
                SkipSpace();
                // After a comma the loop demands another value, so [1,] fails at the closing
                // bracket.
                if (_pos < _text.Length && _text[_pos] == ',') { _pos++; continue; }
                if (_pos < _text.Length && _text[_pos] == ']') { _pos++; _depth--; return null; }
                lua_pop(_l, 1);
                return At(_pos >= _text.Length ? "Expected comma or array end but found T_END" : "Expected comma or array end but found invalid token");
            }
        }

        private string? ParseObject()
        {
            if (Enter() is { } deep) return deep;
            _pos++;
            lua_createtable(_l, 0, 0);
            SkipSpace();
            if (_pos < _text.Length && _text[_pos] == '}')
            {
                _pos++;
                _depth--;
                return null;
            }
            while (true)
            {
                SkipSpace();
                if (_pos >= _text.Length || _text[_pos] != '"')
                {
                    lua_pop(_l, 1);
                    return At(_pos >= _text.Length ? "Expected object key string but found T_END" : "Expected object key string but found invalid token");
                }
                var e = ParseString();
                if (e is not null) { lua_pop(_l, 1); return e; }
                SkipSpace();
                if (_pos >= _text.Length || _text[_pos] != ':')
                {
                    // Two values are on the stack by now, the table and the key, and both must go.
                    lua_pop(_l, 2);
                    return At("Expected colon but found " + (_pos >= _text.Length ? "T_END" : "invalid token"));
                }
                _pos++;
                SkipSpace();
                e = ParseValue();
                if (e is not null) { lua_pop(_l, 2); return e; }
                // Pops the key and value into the table. When a name repeats, the later value
                // replaces the earlier one.
                lua_rawset(_l, -3);
                SkipSpace();
                if (_pos < _text.Length && _text[_pos] == ',') { _pos++; continue; }
                if (_pos < _text.Length && _text[_pos] == '}') { _pos++; _depth--; return null; }
                lua_pop(_l, 1);
                return At(_pos >= _text.Length ? "Expected comma or object end but found T_END" : "Expected comma or object end but found invalid token");
            }
        }

        /// <summary>
        /// Expects _pos on the opening quote and leaves it after the closing one. _pos stays at the
        /// start while the fast path scans ahead, so the slow path can begin again from the first
        /// byte. An unterminated string also takes the slow path, which reports the end of the
        /// text.
        /// </summary>
        private string? ParseString()
        {
            var start = ++_pos;
            // Fast path: no escapes, the bytes go to Lua as they stand.
            var end = start;
            while (end < _text.Length && _text[end] != '"' && _text[end] != '\\') end++;
            if (end < _text.Length && _text[end] == '"')
            {
                fixed (byte* p = _text[start..end]) lua_pushlstring(_l, p, (nuint)(end - start));
                _pos = end + 1;
                return null;
            }
            var scratch = _scratch ??= new byte[Math.Max(64, _text.Length - start)];
            var n = 0;
            while (true)
            {
                if (_pos >= _text.Length) return At("Expected string end but found T_END");
                var b = _text[_pos];
                if (b == '"') { _pos++; break; }
                if (b != '\\')
                {
                    scratch[n++] = b;
                    _pos++;
                    continue;
                }
                if (_pos + 1 >= _text.Length) return At("Expected string end but found T_END");
                var c = _text[_pos + 1];
                _pos += 2;
                switch (c)
                {
                    case (byte)'"': scratch[n++] = (byte)'"'; break;
                    case (byte)'\\': scratch[n++] = (byte)'\\'; break;
                    case (byte)'/': scratch[n++] = (byte)'/'; break;
                    case (byte)'b': scratch[n++] = (byte)'\b'; break;
                    case (byte)'f': scratch[n++] = (byte)'\f'; break;
                    case (byte)'n': scratch[n++] = (byte)'\n'; break;
                    case (byte)'r': scratch[n++] = (byte)'\r'; break;
                    case (byte)'t': scratch[n++] = (byte)'\t'; break;
                    case (byte)'u':
                        {
                            // Points at the backslash, so that errors in either half of a
                            // surrogate pair name the start of the escape.
                            var escapeAt = _pos - 2;
                            if (!Hex4(out var unit)) { _pos = escapeAt; return At("Expected value but found invalid unicode escape code"); }
                            int code = unit;
                            if (unit is >= 0xD800 and <= 0xDBFF)
                            {
                                if (_pos + 1 < _text.Length && _text[_pos] == '\\' && _text[_pos + 1] == 'u')
                                {
                                    _pos += 2;
                                    if (!Hex4(out var low) || low is < 0xDC00 or > 0xDFFF) { _pos = escapeAt; return At("Expected value but found invalid unicode escape code"); }
                                    code = 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
                                }
                                else { _pos = escapeAt; return At("Expected value but found invalid unicode escape code"); }
                            }
                            else if (unit is >= 0xDC00 and <= 0xDFFF) { _pos = escapeAt; return At("Expected value but found invalid unicode escape code"); }
                            // Rune's constructor throws on a surrogate value, which is why lone
                            // halves are rejected above.
                            n += new Rune(code).EncodeToUtf8(scratch.AsSpan(n));
                            break;
                        }
                    default:
                        _pos -= 2;
                        return At("Expected value but found invalid escape code");
                }
            }
            fixed (byte* p = scratch) lua_pushlstring(_l, p, (nuint)n);
            return null;
        }

        /// <summary>
        /// Reads four hex digits, most significant first, so 00e9 gives 0xE9 = 233. _pos moves only
        /// when all four are valid.
        /// </summary>
        private bool Hex4(out int value)
        {
            value = 0;
            if (_pos + 4 > _text.Length) return false;
            for (var i = 0; i < 4; i++)
            {
                var h = HexDigit(_text[_pos + i]);
                if (h < 0) return false;
                value = (value << 4) | h;
            }
            _pos += 4;
            return true;
        }

        private static int HexDigit(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        /// <summary>
        /// Scans the token by hand to settle its extent and kind before converting it. A sign,
        /// point or exponent without a digit after it is an error, with _pos set back to the start
        /// of the number so that the message names that place.
        /// </summary>
        private string? ParseNumber()
        {
            var start = _pos;
            if (_text[_pos] == '-') _pos++;
            var digitsStart = _pos;
            while (_pos < _text.Length && _text[_pos] >= '0' && _text[_pos] <= '9') _pos++;
            if (_pos == digitsStart) { _pos = start; return At("Expected value but found invalid number"); }
            var isFloat = false;
            if (_pos < _text.Length && _text[_pos] == '.')
            {
                isFloat = true;
                var fraction = ++_pos;
                while (_pos < _text.Length && _text[_pos] >= '0' && _text[_pos] <= '9') _pos++;
                if (_pos == fraction) { _pos = start; return At("Expected value but found invalid number"); }
            }
            if (_pos < _text.Length && (_text[_pos] == 'e' || _text[_pos] == 'E'))
            {
                isFloat = true;
                _pos++;
                if (_pos < _text.Length && (_text[_pos] == '+' || _text[_pos] == '-')) _pos++;
                var exponent = _pos;
                while (_pos < _text.Length && _text[_pos] >= '0' && _text[_pos] <= '9') _pos++;
                if (_pos == exponent) { _pos = start; return At("Expected value but found invalid number"); }
            }
            var token = _text[start.._pos];
            // "-0" is a float: an integer zero would lose the sign (1/x must stay -inf).
            var negativeZero = token.Length >= 2 && token[0] == '-' && token[1..].IndexOfAnyExcept((byte)'0') < 0;
            // An integer outside the range of long fails TryParse and falls through to the float:
            // 9223372036854775807 stays exact, while 9223372036854775808 becomes a rounded double.
            if (!isFloat && !negativeZero && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
            {
                lua_pushinteger(_l, integer);
                return null;
            }
            lua_pushnumber(_l, double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture));
            return null;
        }
    }
}
