using System.Numerics;
using System.Text;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class StateTests
{
    private sealed class MemoryReader(Dictionary<string, string> files) : ILuaFileReader
    {
        public List<string> Requested { get; } = new();

        public byte[]? ReadFile(string fileName)
        {
            Requested.Add(fileName);
            return files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        }
    }

    [Fact]
    public void FileReader_IsReplaceable_AndServesCoreModules()
    {
        using var t = new LuaTestState(start: false);
        var reader = new MemoryReader(new()
        {
            ["luacore.lua"] = "started = require('sub.mod').value",
            ["sub/mod.lua"] = "return { value = 'from archive' }",
        });
        t.State.FileReader = reader;
        Assert.True(t.State.Start());
        Assert.Equal("from archive", t.Eval("started"));
        Assert.Equal(["luacore.lua", "sub/mod.lua"], reader.Requested);
    }

    [Fact]
    public void MissingOrBrokenCoreModule_FailsStart_WithAnError()
    {
        using var t = new LuaTestState(start: false);
        t.State.FileReader = new MemoryReader(new() { ["luacore.lua"] = "require('broken')", ["broken.lua"] = "return +" });
        Assert.False(t.State.Start());
        Assert.Contains(t.Errors, e => e.Contains("error loading core module 'broken'"));
    }

    // Every name reaches a file that really exists, so a refusal is the reader's doing, not a missing file.
    [Theory]
    [InlineData("../secret.lua")]
    [InlineData("{outside}")]
    [InlineData("a\\..\\..\\b.lua")]
    public void DirectoryReader_RefusesNamesOutsideItsFolder(string name)
    {
        var outer = Path.Combine(Path.GetTempPath(), "arena-lua-reader-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(outer, "scripts");
        Directory.CreateDirectory(Path.Combine(root, "a"));
        try
        {
            File.WriteAllText(Path.Combine(outer, "secret.lua"), "return 'secret'");
            File.WriteAllText(Path.Combine(outer, "b.lua"), "return 'b'");
            File.WriteAllText(Path.Combine(root, "luacore.lua"), "return 'core'");
            name = name.Replace("{outside}", Path.Combine(outer, "secret.lua"));
            // Where backslashes are no separators the name is one file inside the folder: it exists too.
            if (Path.DirectorySeparatorChar != '\\' && name.Contains('\\')) File.WriteAllText(Path.Combine(root, name), "return 'odd'");
            Assert.True(File.Exists(Path.Combine(root, name)) || File.Exists(Path.Combine(root, name.Replace('\\', '/'))), "the row names no file");

            var reader = new DirectoryLuaFileReader(root);
            Assert.Null(reader.ReadFile(name));
            Assert.NotNull(reader.ReadFile("luacore.lua"));
        }
        finally
        {
            Directory.Delete(outer, true);
        }
    }

    [Fact]
    public void ValueTypes_RoundTripThroughTypedCalls()
    {
        using var t = new LuaTestState();
        t.Run("function echo(v) return v end function scale(v, k) return v * k end");
        using var echo = t.State.GetFunction("echo")!;
        using var scale = t.State.GetFunction("scale")!;
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Assert.True(echo.Invoke(q, out Quaternion q2));
        Assert.Equal(q, q2);
        Assert.True(echo.Invoke(new Arena.Engine.Mathematics.Color(0.1f, 0.2f, 0.3f, 0.4f), out Arena.Engine.Mathematics.Color c));
        Assert.Equal(new Arena.Engine.Mathematics.Color(0.1f, 0.2f, 0.3f, 0.4f), c);
        Assert.True(echo.Invoke(new Vector2(1, 2), out Vector2 v2));
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.True(scale.Invoke(new Vector3(1, 2, 3), 2f, out Vector3 v3));
        Assert.Equal(new Vector3(2, 4, 6), v3);
        Assert.True(echo.Invoke("text", out string? s));
        Assert.Equal("text", s);
        Assert.False(echo.Invoke("text", out int _));
        Assert.Contains("result is not integer", echo.LastError);
    }

    [Fact]
    public void TypedCalls_PassArgumentsInOrder()
    {
        using var t = new LuaTestState();
        t.Run("function record(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end got = table.concat(t, '|') end");
        using var f = t.State.GetFunction("record")!;
        Assert.True(f.Call(7, 1.5f, 2.5f, 3.5f));
        Assert.Equal("7|1.5|2.5|3.5", t.Eval("got"));
        Assert.True(f.Call(3, "tag", "name"));
        Assert.Equal("3|tag|name", t.Eval("got"));
        Assert.True(f.Call(true));
        Assert.Equal("true", t.Eval("got"));
        Assert.True(f.Call("key", "msg"));
        Assert.Equal("key|msg", t.Eval("got"));
        Assert.True(f.Call(1, 2));
        Assert.Equal("1|2", t.Eval("got"));
    }

    [Theory]
    [InlineData("{\"F\":\"Echo\",\"D\":\"\u0000\"}")]
    [InlineData("服务状态 \t é")]
    [InlineData("")]
    public void Utf8Call_HandsTheScriptTheSameStringAsATextCall(string text)
    {
        using var t = new LuaTestState();
        t.Run("function keep(s) kept = kept or {} kept[#kept + 1] = s end function same() return #kept == 2 and kept[1] == kept[2] and type(kept[1]) == 'string' end");
        using var keep = t.State.GetFunction("keep")!;
        Assert.True(keep.Call(text));
        Assert.True(keep.CallUtf8(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal("true", t.Eval("same()"));
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text).ToString(System.Globalization.CultureInfo.InvariantCulture), t.Eval("#kept[2]"));
        t.AssertBalanced();
    }

    [Fact]
    public void AnnotationFile_ListsEveryClassMemberAndSignature()
    {
        using var t = new LuaTestState();
        var path = Path.Combine(Path.GetTempPath(), "arena-lua-api-" + Guid.NewGuid().ToString("N"), "api.lua");
        LuaAnnotationWriter.WriteFile(t.State, path);
        var text = File.ReadAllText(path);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
        Assert.Contains("---@class Calculator\n", text);
        Assert.Contains("---@field Total number\n", text);
        Assert.Contains("---@field Label string -- read-only\n", text);
        Assert.Contains("---@param a number\n---@param b number\n---@return number\nfunction Calculator:Add(a, b) end", text);
        Assert.Contains("---@overload fun(self: Calculator, s: string): string", text);
        Assert.Contains("function Calculator.Twice(v) end", text);
        Assert.Contains("---@class GameManager", text);
        Assert.Contains("---@return GameManager\nfunction GameManager.GetInstance() end", text);
        Assert.Contains("---@param start number\n---@return Calculator\nfunction Calculator.New(start) end", text);
        Assert.Contains("---@class Task", text);
        Assert.Contains("---@field Result any -- read-only\n", text);
        Assert.Contains("---@class Actor : Component\n", text);
        Assert.Contains("---@field position Vector3\n", text);
        Assert.Contains("function Input.GetKey(key) end", text);
        Assert.Contains("---@field deltaTime number -- static read-only\n", text);
        Assert.Contains("---@class Touch\n", text);
    }
}
