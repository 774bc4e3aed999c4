/*
 * Runs LuaExportGenerator in memory over small C# sources and inspects what it reports. Generate
 * compiles a source, lets the driver add the wrappers and asserts that the combined output
 * compiles, then returns the generator's own diagnostics. The tests expect one ARLUA001 for an
 * unsupported public member and nothing for hidden or inherited ones.
 */
using System.Collections.Immutable;
using Arena.Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Arena.Lua.Tests;

/// <summary>The generator refuses to let a public member of an exported class vanish from scripts silently.</summary>
public class GeneratorDiagnosticTests
{
    private static ImmutableArray<Diagnostic> Generate(string source)
    {
        // TRUSTED_PLATFORM_ASSEMBLIES is the runtime's path-separated list of framework and
        // application assemblies for this process, so the sample compiles against what the tests
        // run on.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Arena.Engine.Node).Assembly.Location));
        var compilation = CSharpCompilation.Create("GeneratorSample", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new LuaExportGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // The generated wrappers themselves must compile.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "ARLUA001"));
        return diagnostics;
    }

    /// <summary>
    /// The reasons quote types as the compiler displays them, not as the source spells them: a
    /// field declared System.IntPtr is reported as nint.
    /// </summary>
    [Theory]
    [InlineData("public void Take(ref int x) { }", "Sample.Take", "parameter 'x' (ref int)")]
    [InlineData("public void Many(params int[] xs) { }", "Sample.Many", "parameter 'xs' (params int[])")]
    [InlineData("public T Make<T>() where T : new() => new T();", "Sample.Make", "generic methods")]
    [InlineData("public event System.Action? Changed;", "Sample.Changed", "events")]
    [InlineData("public System.Span<int> Window => default;", "Sample.Window", "type System.Span<int>")]
    [InlineData("public System.IntPtr Raw;", "Sample.Raw", "type nint")]
    [InlineData("public int this[int i] => i;", "Sample.this[]", "indexers")]
    public void PublicMemberTheBindingCannotCarry_IsABuildError_NamingClassAndMember(string member, string name, string reason)
    {
        var diagnostics = Generate("using Arena.Lua; [LuaExport] public class Sample { public int Fine() => 1; " + member + " }");
        // Single also proves that Fine, the supported method beside the bad member, is not
        // reported.
        var error = Assert.Single(diagnostics);
        Assert.Equal("ARLUA001", error.Id);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains(name, error.GetMessage(), StringComparison.Ordinal);
        Assert.Contains(reason, error.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void HiddenMembers_AndMembersInheritedFromOtherAssemblies_AreNoError()
    {
        // Take and Changed have shapes that are errors in the theory above, so only LuaHidden
        // keeps them quiet here. Component adds public members from a referenced assembly, which
        // must not be reported either.
        var diagnostics = Generate("""
            using Arena.Lua;
            [LuaExport]
            public class Sample : Arena.Engine.Component
            {
                [LuaHidden] public void Take(ref int x) { }
                [LuaHidden] public event System.Action? Changed;
                public int Score { get; set; }
            }
            """);
        Assert.Empty(diagnostics);
    }
}
