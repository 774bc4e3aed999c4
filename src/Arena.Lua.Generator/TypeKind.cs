/*
 * Classifies a C# type for the Lua binding and writes the C# source text that tests, reads or
 * pushes a value of it. Of builds a descriptor from a Roslyn symbol, calling itself for element,
 * key, value and delegate argument types, and gives null as soon as one part cannot be carried.
 * Test, Read and Push then switch on the descriptor's Kind and return statements or expressions
 * that expect L, and for many kinds st, to be in scope where they are pasted. A kind string added
 * in Of needs matching arms there: without them Test answers true, Read emits an unconditional
 * error and Push falls back to PushObject.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Arena.Lua.Generator;

/// <summary>How one C# type crosses the binding, and the code that reads, tests and pushes it.</summary>
internal sealed class TypeKind
{
    public string Kind = "";
    public string TypeName = "";      // fully qualified, no nullable annotation
    public string LuaName = "";       // for messages and annotations
    /// <summary>
    /// Null when the value read is already an int or long of the right type; Push also looks at it,
    /// to widen the value to long.
    /// </summary>
    public string? Cast;              // C# cast applied after an int/long read
    /// <summary>
    /// Order matters: a dict holds its key and then its value, and a delegate keeps the order of
    /// its type arguments, so the result of a Func comes last.
    /// </summary>
    public List<TypeKind> Args = new(); // element / delegate argument kinds
    public string? DelegateMethod;    // ToAction / ToFunc

    /// <summary>
    /// The format writes global:: before namespaces and keywords for built-in types, such as
    /// global::System.Numerics.Vector2 or ushort, so the name compiles in generated code whatever
    /// its usings are.
    /// </summary>
    public static string Name(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The kind of <paramref name="t"/>, or null when the binding cannot carry it.</summary>
    public static TypeKind? Of(ITypeSymbol t, bool forResult)
    {
        var k = new TypeKind { TypeName = Name(t) };
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32: return k.Set("int", "integer");
            case SpecialType.System_Int64: return k.Set("long", "integer");
            case SpecialType.System_Int16: case SpecialType.System_Byte: case SpecialType.System_SByte:
            case SpecialType.System_UInt16: case SpecialType.System_UInt32:
                k.Cast = k.TypeName; return k.Set("int", "integer");
            case SpecialType.System_UInt64: k.Cast = k.TypeName; return k.Set("long", "integer");
            case SpecialType.System_Single: return k.Set("float", "number");
            case SpecialType.System_Double: return k.Set("double", "number");
            case SpecialType.System_Boolean: return k.Set("bool", "boolean");
            case SpecialType.System_String: return k.Set("string", "string");
            case SpecialType.System_Object: return k.Set("any", "any");
            // A void can only be a result; as a parameter or element type it ends in null.
            case SpecialType.System_Void: return forResult ? k.Set("void", "") : null;
        }
        if (t.TypeKind == Microsoft.CodeAnalysis.TypeKind.Enum) return k.Set("enum", "integer");
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            // Must come before the element is classified: a byte counts as an int kind, so byte[]
            // would otherwise become an integer[] table instead of a Lua string.
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return k.Set("bytes", "string");
            var e = Of(arr.ElementType, false);
            if (e is null || !e.IsElement) return null;
            k.Args.Add(e);
            // Jagged arrays work through the recursion: int[][] has the element kind integer[] and
            // so becomes integer[][], while int[,] was refused above for its rank.
            return k.Set("array", e.LuaName + "[]");
        }
        // The original definition drops the type arguments, so List<int> is matched below as
        // List<T>, with the parameter names as they are declared.
        var full = t.OriginalDefinition.ToDisplayString();
        switch (full)
        {
            case "System.Numerics.Vector2": return k.Set("vector2", "Vector2");
            case "System.Numerics.Vector3": return k.Set("vector3", "Vector3");
            case "System.Numerics.Quaternion": return k.Set("quaternion", "Quaternion");
            case "Arena.Engine.Mathematics.Color": return k.Set("color", "Color");
            case "System.Type": return k.Set("type", "table|string");
            case "Arena.Lua.LuaFunction": return k.Set("function", "function");
            case "System.Threading.Tasks.Task": case "System.Threading.Tasks.Task<TResult>":
                // Refused here as a parameter, since the class branch further down would accept a
                // Task as an ordinary object.
                return forResult ? k.Set("object", "Task") : null;
            case "System.Collections.Generic.List<T>":
                {
                    // Elements are classified as non-results even when the list itself is a
                    // result, so a list of tasks is refused. Push has no arm for list or dict:
                    // they go to Lua as objects, whereas an array goes through PushArray.
                    var e = Of(((INamedTypeSymbol)t).TypeArguments[0], false);
                    if (e is null || !e.IsElement) return null;
                    k.Args.Add(e);
                    return k.Set("list", "List");
                }
            case "System.Collections.Generic.Dictionary<TKey, TValue>":
                {
                    var nt = (INamedTypeSymbol)t;
                    var key = Of(nt.TypeArguments[0], false);
                    var value = Of(nt.TypeArguments[1], false);
                    if (key is null || value is null || !key.IsElement || !value.IsElement) return null;
                    k.Args.Add(key);
                    k.Args.Add(value);
                    return k.Set("dict", "Dictionary");
                }
        }
        // Delegates declared outside System skip this block, match neither class nor interface
        // below, and end as null.
        if (t is INamedTypeSymbol named && named.TypeKind == Microsoft.CodeAnalysis.TypeKind.Delegate && named.ContainingNamespace?.ToDisplayString() == "System")
        {
            var isAction = named.Name == "Action";
            var isFunc = named.Name == "Func";
            if (!isAction && !isFunc) return null;
            var n = named.TypeArguments.Length;
            // For Func the count includes the result: Func<int, int, bool> has n = 3 and passes,
            // and the limit of 4 leaves room for three parameters, against four for Action.
            if ((isAction && n > 4) || (isFunc && (n < 1 || n > 4))) return null;
            foreach (var a in named.TypeArguments)
            {
                var ak = Of(a, false);
                // IsElement excludes delegates, so an Action<Action<int>> is refused.
                if (ak is null || !ak.IsElement) return null;
                k.Args.Add(ak);
            }
            k.DelegateMethod = isAction ? "ToAction" : "ToFunc";
            return k.Set("delegate", "function");
        }
        if (t.TypeKind == Microsoft.CodeAnalysis.TypeKind.Class || t.TypeKind == Microsoft.CodeAnalysis.TypeKind.Interface)
        {
            // A generic class with a type parameter still open among its arguments has no concrete
            // name to write into the generated code.
            if (t is INamedTypeSymbol { IsGenericType: true } g && g.TypeArguments.Any(a => a is ITypeParameterSymbol)) return null;
            // List and Dictionary have returned by now, so this concerns other collection classes.
            // Only the name shown for the result changes; the kind stays object.
            if (forResult && IsCollection(t)) return k.Set("object", "userdata");
            return k.Set("object", ScriptName(t));
        }
        // Structs not named above, int? among them, and type parameters end here.
        return null;
    }

    /// <summary>Kinds that a table element, dictionary key or delegate argument can be (read and pushed generically).</summary>
    public bool IsElement => Kind != "delegate" && Kind != "void";

    /// <summary>
    /// Fills in the descriptor and returns the same instance, so that Of can classify and return in
    /// one expression; Cast, Args and DelegateMethod have to be set separately.
    /// </summary>
    private TypeKind Set(string kind, string luaName)
    {
        Kind = kind;
        LuaName = luaName;
        return this;
    }

    /// <summary>
    /// AllInterfaces leaves out the type itself, and only the non-generic interfaces count:
    /// HashSet&lt;T&gt; implements neither and is not treated as a collection.
    /// </summary>
    private static bool IsCollection(ITypeSymbol t) => t.AllInterfaces.Any(i => i.ToDisplayString() == "System.Collections.IList" || i.ToDisplayString() == "System.Collections.IDictionary");

    public static string ScriptName(ITypeSymbol t)
    {
        foreach (var a in t.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != "Arena.Lua.LuaExportAttribute") continue;
            // The attribute's name wins only as a single, non-empty string argument; otherwise the
            // simple type name is used, without namespace or type arguments.
            if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is string s && s.Length > 0) return s;
            return t.Name;
        }
        return t.Name;
    }

    /// <summary>A type test for overload selection.</summary>
    public string Test(string li) => Kind switch
    {
        "int" or "long" or "float" or "double" or "enum" => $"LuaBind.IsNumber(L, {li})",
        "string" => $"LuaBind.IsString(L, {li})",
        "bytes" => $"LuaBind.IsBytes(L, {li})",
        "bool" => $"LuaBind.IsBoolean(L, {li})",
        "vector2" or "vector3" or "quaternion" or "color" => $"LuaBind.IsValueTable(L, {li})",
        "array" => $"LuaBind.IsTable(L, {li})",
        "list" or "dict" => $"LuaBind.IsTableOrObject(L, {li})",
        "type" => $"LuaBind.IsTypeValue(L, {li})",
        "function" or "delegate" => $"LuaBind.IsFunction(L, {li})",
        "object" => $"LuaBind.IsObject<{TypeName}>(st, L, {li})",
        _ => "true",
    };

    /// <summary>Statements that read Lua index <paramref name="li"/> into <paramref name="v"/> or return a Lua error.</summary>
    public string Read(string v, string li, int position, string member)
    {
        // position is the number shown to the script and li the stack index inspected, and the two
        // can differ. With position 1 and li 2 a string passed for an int reads "bad argument #1
        // (integer expected, got string)". member is pasted into a string literal unescaped, and
        // the return needs an enclosing method that returns int.
        var fail = $"return LuaBind.ArgError(L, \"{member}\", {position}, \"{LuaName}\", {li});";
        // Variables declared by out in an if condition stay in scope after it, which lets later
        // statements use v; v must therefore be unique within the generated block.
        switch (Kind)
        {
            // With a Cast the value lands in a second local first and is then narrowed without an
            // overflow check: a raw 300 for a byte parameter becomes 44.
            case "int":
                return Cast is null
                    ? $"if (!LuaBind.ToInt(L, {li}, out int {v})) {fail}"
                    : $"if (!LuaBind.ToInt(L, {li}, out int {v}_raw)) {fail} var {v} = unchecked(({Cast}){v}_raw);";
            // For ulong the raw long is reinterpreted, so -1 becomes 18446744073709551615.
            case "long":
                return Cast is null
                    ? $"if (!LuaBind.ToLong(L, {li}, out long {v})) {fail}"
                    : $"if (!LuaBind.ToLong(L, {li}, out long {v}_raw)) {fail} var {v} = unchecked(({Cast}){v}_raw);";
            case "float": return $"if (!LuaBind.ToFloat(L, {li}, out float {v})) {fail}";
            case "double": return $"if (!LuaBind.ToDouble(L, {li}, out double {v})) {fail}";
            case "bool": return $"if (!LuaBind.ToBool(L, {li}, out bool {v})) {fail}";
            case "string": return $"if (!LuaBind.ToStr(L, {li}, out string? {v})) {fail}";
            case "bytes": return $"if (!LuaBind.ToBytes(L, {li}, out byte[]? {v})) {fail}";
            case "enum": return $"if (!LuaBind.ToEnum<{TypeName}>(L, {li}, out {TypeName} {v})) {fail}";
            case "vector2": return $"if (!LuaBind.ToVector2(L, {li}, out var {v})) {fail}";
            case "vector3": return $"if (!LuaBind.ToVector3(L, {li}, out var {v})) {fail}";
            case "quaternion": return $"if (!LuaBind.ToQuaternion(L, {li}, out var {v})) {fail}";
            case "color": return $"if (!LuaBind.ToColor(L, {li}, out var {v})) {fail}";
            case "type": return $"if (!LuaBind.ToType(st, L, {li}, out global::System.Type? {v})) {fail}";
            case "function": return $"if (!LuaBind.ToFunction(st, L, {li}, out global::Arena.Lua.LuaFunction? {v})) {fail}";
            case "any": return $"if (!LuaBind.ToAny(st, L, {li}, out object? {v})) {fail}";
            case "object": return $"if (!LuaBind.ToObject<{TypeName}>(st, L, {li}, out {TypeName}? {v})) {fail}";
            case "array": return $"if (!LuaBind.ToArray<{Args[0].TypeName}>(st, L, {li}, out {Args[0].TypeName}[]? {v})) {fail}";
            case "list": return $"if (!LuaBind.ToList<{Args[0].TypeName}>(st, L, {li}, out var {v})) {fail}";
            case "dict": return $"if (!LuaBind.ToDictionary<{Args[0].TypeName}, {Args[1].TypeName}>(st, L, {li}, out var {v})) {fail}";
            case "delegate":
                {
                    // Without type arguments the brackets must go too, because ToAction<>() does
                    // not compile.
                    var targs = Args.Count == 0 ? "" : "<" + string.Join(", ", Args.Select(a => a.TypeName)) + ">";
                    // Func<int, bool> gives v_fn?.ToFunc<int, bool>(); a null function therefore
                    // yields a null delegate instead of an exception.
                    return $"if (!LuaBind.ToFunction(st, L, {li}, out var {v}_fn)) {fail} var {v} = {v}_fn?.{DelegateMethod}{targs}();";
                }
        }
        // Reached for void or an unknown kind: the text always returns the error and never
        // declares v.
        return $"{fail}";
    }

    /// <summary>Whether the read value is nullable in C# terms and needs "!" when passed on.</summary>
    public bool NeedsBang => Kind is "string" or "bytes" or "type" or "function" or "any" or "object" or "array" or "list" or "dict" or "delegate";

    /// <summary>Statements pushing <paramref name="v"/>; the count of pushed values is always one.</summary>
    public string Push(string v) => Kind switch
    {
        "int" or "long" => Cast is null ? $"LuaBind.PushInteger(L, {v});" : $"LuaBind.PushInteger(L, (long){v});",
        "enum" => $"LuaBind.PushInteger(L, (long){v});",
        "float" or "double" => $"LuaBind.PushNumber(L, {v});",
        "bool" => $"LuaBind.PushBoolean(L, {v});",
        "string" => $"LuaBind.PushString(st, L, {v});",
        "bytes" => $"LuaBind.PushBytes(L, {v});",
        "vector2" => $"LuaBind.PushVector2(st, L, {v});",
        "vector3" => $"LuaBind.PushVector3(st, L, {v});",
        "quaternion" => $"LuaBind.PushQuaternion(st, L, {v});",
        "color" => $"LuaBind.PushColor(st, L, {v});",
        "array" => $"LuaBind.PushArray<{Args[0].TypeName}>(st, L, {v});",
        "type" => $"LuaBind.PushString(st, L, {v}?.Name);",
        "any" => $"LuaBind.Push<object?>(st, L, {v});",
        _ => $"LuaBind.PushObject(st, L, {v});",
    };
}
