/*
 * Builds the C# source of a static wrapper class that lets Lua reach one class's public members
 * through native callbacks. Emit walks the class and its base types and sorts members into
 * constructors, method groups and properties or fields, recording in a list those the binding
 * cannot carry. It then writes one callback per group or accessor while a second builder collects
 * the matching registration chain, which ends up in the generated Register method. Overloads share
 * one callback: EmitGroup chooses among the forms from Candidates by argument count and then by
 * type tests, and Body writes the argument reads and the call. TypeKind supplies the text that
 * tests, reads and pushes values.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Arena.Lua.Generator;

/// <summary>Writes the wrapper class of one exported class.</summary>
internal static class ClassEmitter
{
    /// <summary>
    /// One way to call a method: the method with a fixed number of leading arguments. A method with
    /// optional parameters yields several of these.
    /// </summary>
    private sealed class Candidate
    {
        public IMethodSymbol Method = null!;
        public int Count;
        public List<TypeKind> Kinds = new();
        public TypeKind Result = null!;
    }

    /// <summary>
    /// Overloads that share a name and are all static or all instance; each group becomes one
    /// generated callback. A static and an instance overload of the same name land in separate
    /// groups, because only the latter has a self on the stack.
    /// </summary>
    private sealed class Group
    {
        public string Name = "";
        public bool IsStatic;
        public bool IsConstructor;
        public List<IMethodSymbol> Methods = new();
    }

    /// <summary>
    /// A property or field, reduced to what its getter and setter text needs.
    /// </summary>
    private sealed class Prop
    {
        public string Name = "";
        public bool IsStatic;
        public bool IsField;
        /// <summary>
        /// Makes the generated getter use the self lookup that accepts destroyed objects; the
        /// setter ignores it.
        /// </summary>
        public bool AllowDestroyed;
        /// <summary>
        /// The expression written before the dot: "self" for an instance member, the declaring
        /// type's name for a static one.
        /// </summary>
        public string Target = "";
        /// <summary>
        /// The argument kind when the member is writable, otherwise the result kind. A writable
        /// member's getter therefore pushes with the same kind its setter reads with.
        /// </summary>
        public TypeKind Kind = null!;
        public bool CanRead;
        public bool CanWrite;
    }

    /// <summary>
    /// Returns null for a generic class. Otherwise members are collected first and text is written
    /// afterwards, since a callback needs its whole overload group, including overloads inherited
    /// from base types.
    /// </summary>
    public static EmittedClass? Emit(INamedTypeSymbol cls)
    {
        if (cls.IsGenericType) return null;
        var script = TypeKind.ScriptName(cls);
        var fq = TypeKind.Name(cls);
        var wrapper = Sanitize(cls.ToDisplayString()) + "_Lua";
        var skipped = new List<SkippedMember>();

        var groups = new List<Group>();
        var props = new List<Prop>();
        var seenMethods = new HashSet<string>();
        var seenProps = new HashSet<string>();
        var ctor = new Group { Name = "New", IsStatic = true, IsConstructor = true };

        // Goes from the class itself up to, but not including, System.Object. The order matters:
        // the seen sets keep the first declaration met, so an override or a hiding member wins
        // over the base one.
        for (INamedTypeSymbol? t = cls; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                // The && binds tighter than the ||: non-public members are dropped, and so are
                // implicitly declared ones, except constructors. That exception keeps the default
                // constructor of a class that declares none.
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
                // Hidden members are passed over silently; they are not added to the skipped list.
                if (member.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Arena.Lua.LuaHiddenAttribute")) continue;
                switch (member)
                {
                    case IEventSymbol e:
                        Skip(skipped, cls, e, "events do not cross the binding");
                        break;
                    case IPropertySymbol { IsIndexer: true } ix:
                        Skip(skipped, cls, ix, "indexers do not cross the binding");
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.Constructor } c:
                        // Constructors are not inherited, so only those of the class itself count,
                        // and an abstract or static class cannot be created at all.
                        if (!SymbolEqualityComparer.Default.Equals(t, cls) || c.IsStatic || cls.IsAbstract || cls.IsStatic) break;
                        if (Supported(cls, c, skipped)) ctor.Methods.Add(c);
                        break;
                    case IMethodSymbol { MethodKind: MethodKind.Ordinary } m:
                        {
                            // Matched by name alone, whatever the parameters. A ToString declared
                            // below System.Object is still exported.
                            if (m.Name is "Equals" or "GetHashCode" or "GetType") break;
                            if (m.IsGenericMethod) { Skip(skipped, cls, m, "generic methods do not cross the binding"); break; }
                            // The prefix keeps static and instance methods apart, and the
                            // parameter types keep overloads apart. The return type is left out,
                            // so an override that narrows its result still replaces the base
                            // method.
                            var key = (m.IsStatic ? "s:" : "i:") + m.Name + "(" + string.Join(",", m.Parameters.Select(p => TypeKind.Name(p.Type))) + ")";
                            // Recorded before the support check, so an unsupported override is
                            // reported once and its base declaration is not tried in its place.
                            if (!seenMethods.Add(key)) break;
                            if (!Supported(cls, m, skipped)) break;
                            var g = groups.FirstOrDefault(x => x.Name == m.Name && x.IsStatic == m.IsStatic);
                            if (g is null) groups.Add(g = new Group { Name = m.Name, IsStatic = m.IsStatic });
                            g.Methods.Add(m);
                            break;
                        }
                    case IPropertySymbol p when !p.IsIndexer:
                        {
                            // The name is enough here, as properties have no overloads. Fields
                            // share this set, so a derived field also hides a base property of the
                            // same name.
                            if (!seenProps.Add(p.Name)) break;
                            // A type is classified twice, as a result and as an argument. One that
                            // can only be a result leaves the property read-only.
                            var kind = TypeKind.Of(p.Type, true);
                            var argKind = TypeKind.Of(p.Type, false);
                            if (kind is null || kind.Kind == "void") { Skip(skipped, cls, p, "its type " + p.Type.ToDisplayString() + " cannot cross the binding"); break; }
                            var canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                            // Init-only setters are excluded because C# allows them only during
                            // object initialization, which a generated setter is not.
                            var canWrite = argKind is not null && p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                            // Only IsAlive as declared on EngineObject may be read through a
                            // destroyed object.
                            props.Add(new Prop
                            {
                                Name = p.Name, IsStatic = p.IsStatic, Kind = canWrite ? argKind! : kind, CanRead = canRead, CanWrite = canWrite,
                                Target = p.IsStatic ? TypeKind.Name(p.ContainingType) : "self",
                                AllowDestroyed = p.Name == "IsAlive" && p.ContainingType.ToDisplayString() == "Arena.Engine.EngineObject",
                            });
                            break;
                        }
                    case IFieldSymbol f:
                        {
                            if (!seenProps.Add(f.Name)) break;
                            var kind = TypeKind.Of(f.Type, true);
                            var argKind = TypeKind.Of(f.Type, false);
                            if (kind is null) { Skip(skipped, cls, f, "its type " + f.Type.ToDisplayString() + " cannot cross the binding"); break; }
                            // Constants and readonly fields get a getter only, since the generated
                            // assignment would not compile.
                            var canWrite = argKind is not null && !f.IsReadOnly && !f.IsConst;
                            props.Add(new Prop
                            {
                                Name = f.Name, IsStatic = f.IsStatic || f.IsConst, IsField = true, Kind = canWrite ? argKind! : kind, CanRead = true, CanWrite = canWrite,
                                Target = f.IsStatic || f.IsConst ? TypeKind.Name(f.ContainingType) : "self",
                            });
                            break;
                        }
                }
            }
        }

        var sb = new StringBuilder();
        sb.Append("using LuaBind = global::Arena.Lua.LuaBind;\nusing LuaState = global::Arena.Lua.LuaState;\nusing LuaSignature = global::Arena.Lua.LuaSignature;\n\n");
        // Names are made distinct because several overloads or base levels may be skipped under
        // one name.
        if (skipped.Count > 0) sb.Append("// Not exported (inherited from other assemblies, types the binding cannot carry): ").Append(string.Join(", ", skipped.Select(x => x.Member).Distinct())).Append('\n');
        sb.Append("internal static unsafe class ").Append(wrapper).Append("\n{\n");
        // UnmanagedCallersOnly lets native code call the generated method through its address,
        // which is why the methods are static and registered with "&". A managed exception must
        // not cross into native code, so every callback written below wraps its work in a try and
        // catch.
        const string Ucc = "    [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]\n";

        // Filled in step with the callbacks, so each registration names a function that was really
        // written; it is added to the class only at the end.
        var register = new StringBuilder();
        register.Append("        state.BeginClass(typeof(").Append(fq).Append("), \"").Append(script).Append("\")");

        if (ctor.Methods.Count > 0)
        {
            sb.Append(Ucc);
            EmitGroup(sb, ctor, fq, script, "New");
            register.Append("\n            .Constructor(&New").Append(Signatures(ctor.Methods, true)).Append(')');
        }
        // Shared by methods and properties, so callback names stay unique even when a static and
        // an instance group have the same name.
        var index = 0;
        foreach (var g in groups)
        {
            var fn = "M" + index++ + "_" + Sanitize(g.Name);
            sb.Append(Ucc);
            EmitGroup(sb, g, fq, script, fn);
            var counts = Candidates(g).Select(c => c.Count).Distinct().ToList();
            // A fixed arity counts self: an instance method with two required parameters gives 3,
            // a static one 2. If the overloads or optional parameters allow several counts, the
            // arity is -1.
            var arity = counts.Count == 1 ? counts[0] + (g.IsStatic ? 0 : 1) : -1;
            register.Append("\n            .Method(\"").Append(g.Name).Append("\", ").Append(g.IsStatic ? "true" : "false").Append(", ").Append(arity).Append(", &").Append(fn)
                .Append(Signatures(g.Methods, false)).Append(')');
        }
        foreach (var p in props)
        {
            var id = index++ + "_" + Sanitize(p.Name);
            var member = script + "." + p.Name;
            // The literal null is registered for an accessor that does not exist.
            string getter = "null", setter = "null";
            if (p.CanRead)
            {
                // The getter returns 1 because a Lua callback reports how many results it pushed;
                // the setter returns 0.
                getter = "&G" + id;
                sb.Append(Ucc).Append("    private static int G").Append(id).Append("(nint L)\n    {\n        var st = LuaState.FromCallback(L);\n        try\n        {\n");
                if (!p.IsStatic) sb.Append("            if (!LuaBind.").Append(p.AllowDestroyed ? "ToSelfAllowDestroyed" : "ToSelf").Append('<').Append(fq).Append(">(st, L, out var self)) return LuaBind.SelfError(L, \"").Append(member).Append("\");\n");
                sb.Append("            var r = ").Append(p.Target).Append('.').Append(p.Name).Append(";\n            ").Append(p.Kind.Push("r")).Append("\n            return 1;\n");
                sb.Append("        }\n        catch (global::System.Exception e) { return LuaBind.ExceptionError(L, \"").Append(member).Append("\", e); }\n    }\n\n");
            }
            if (p.CanWrite)
            {
                setter = "&S" + id;
                sb.Append(Ucc).Append("    private static int S").Append(id).Append("(nint L)\n    {\n        var st = LuaState.FromCallback(L);\n        try\n        {\n");
                if (!p.IsStatic) sb.Append("            if (!LuaBind.ToSelf<").Append(fq).Append(">(st, L, out var self)) return LuaBind.SelfError(L, \"").Append(member).Append("\");\n");
                // The new value sits at stack index 2 behind self, or at 1 for a static member. It
                // is argument 1 in messages either way.
                sb.Append("            ").Append(p.Kind.Read("v", p.IsStatic ? "1" : "2", 1, member)).Append('\n');
                sb.Append("            ").Append(p.Target).Append('.').Append(p.Name).Append(" = v").Append(p.Kind.NeedsBang ? "!" : "").Append(";\n            return 0;\n");
                sb.Append("        }\n        catch (global::System.Exception e) { return LuaBind.ExceptionError(L, \"").Append(member).Append("\", e); }\n    }\n\n");
            }
            register.Append("\n            .Property(\"").Append(p.Name).Append("\", ").Append(p.IsStatic ? "true" : "false").Append(", \"").Append(p.Kind.LuaName).Append("\", ")
                .Append(getter).Append(", ").Append(setter).Append(", global::Arena.Lua.LuaMemberKind.").Append(p.IsField ? "Field" : "Property").Append(')');
        }
        register.Append("\n            .End();\n");

        sb.Append("    public static void Register(LuaState state)\n    {\n").Append(register).Append("    }\n}\n");
        return new EmittedClass(Sanitize(cls.ToDisplayString()), wrapper, sb.ToString(), skipped);
    }

    /// <summary>
    /// Decides whether a method or constructor can be exported and records the reason if not. Only
    /// the first bad parameter is named: "out int x" gives "its parameter 'x' (out int) cannot
    /// cross the binding". Passing this check is what makes the null-forgiving TypeKind lookups in
    /// Candidates and Signatures valid, so they must change together.
    /// </summary>
    private static bool Supported(INamedTypeSymbol cls, IMethodSymbol m, List<SkippedMember> skipped)
    {
        var bad = m.Parameters.FirstOrDefault(p => p.RefKind != RefKind.None || p.IsParams || TypeKind.Of(p.Type, false) is null);
        string? reason = null;
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) reason = "it returns by reference";
        else if (bad is not null) reason = "its parameter '" + bad.Name + "' (" + (bad.RefKind != RefKind.None ? bad.RefKind.ToString().ToLowerInvariant() + " " : bad.IsParams ? "params " : "") + bad.Type.ToDisplayString() + ") cannot cross the binding";
        else if (m.MethodKind != MethodKind.Constructor && TypeKind.Of(m.ReturnType, true) is null) reason = "its result type " + m.ReturnType.ToDisplayString() + " cannot cross the binding";
        if (reason is null) return true;
        Skip(skipped, cls, m, reason);
        return false;
    }

    /// <summary>
    /// Records a member the binding cannot carry. Members declared in source of this compilation become
    /// a build error (the generator reports them); inherited ones from other assemblies only a comment.
    /// </summary>
    private static void Skip(List<SkippedMember> skipped, INamedTypeSymbol cls, ISymbol member, string reason)
    {
        var location = member.Locations.FirstOrDefault(l => l.IsInSource);
        // Roslyn names a constructor ".ctor", so a readable word is used instead.
        var name = member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? "constructor" : member.Name;
        skipped.Add(new SkippedMember(TypeKind.ScriptName(cls), name, reason, location));
    }

    /// <summary>
    /// Expands optional parameters into separate forms: one required and two optional parameters
    /// give counts 1, 2 and 3. The final sort is stable, so forms with equally many "any"
    /// parameters keep group order, in which methods of derived types come before inherited ones.
    /// </summary>
    private static List<Candidate> Candidates(Group g)
    {
        var list = new List<Candidate>();
        foreach (var m in g.Methods)
        {
            var required = m.Parameters.Count(p => !p.IsOptional);
            for (var c = required; c <= m.Parameters.Length; c++)
            {
                var cand = new Candidate { Method = m, Count = c };
                for (var i = 0; i < c; i++) cand.Kinds.Add(TypeKind.Of(m.Parameters[i].Type, false)!);
                // A constructor symbol returns void, so the object kind is set by hand; without it
                // Body would push no new instance.
                cand.Result = g.IsConstructor ? new TypeKind { Kind = "object" } : TypeKind.Of(m.ReturnType, true)!;
                list.Add(cand);
            }
        }
        // Most specific first: a parameter taking any value matches last.
        return list.OrderBy(c => c.Kinds.Count(k => k.Kind == "any")).ToList();
    }

    /// <summary>
    /// Writes the callback of a whole group. In the generated code n leaves out self, so it
    /// compares directly with a candidate's count.
    /// </summary>
    private static void EmitGroup(StringBuilder sb, Group g, string fq, string script, string fn)
    {
        var member = script + "." + g.Name;
        var first = g.IsStatic ? 1 : 2;
        sb.Append("    private static int ").Append(fn).Append("(nint L)\n    {\n        var st = LuaState.FromCallback(L);\n        try\n        {\n");
        if (!g.IsStatic) sb.Append("            if (!LuaBind.ToSelf<").Append(fq).Append(">(st, L, out var self)) return LuaBind.SelfError(L, \"").Append(member).Append("\");\n");
        sb.Append("            var n = LuaBind.Top(L)").Append(g.IsStatic ? "" : " - 1").Append(";\n");
        foreach (var byCount in Candidates(g).GroupBy(c => c.Count).OrderBy(x => x.Key))
        {
            sb.Append("            if (n == ").Append(byCount.Key).Append(")\n            {\n");
            var cands = byCount.ToList();
            // A lone candidate needs no type tests; its argument reads receive the member name and
            // argument position instead.
            if (cands.Count == 1) Body(sb, cands[0], g, fq, member, first, "                ");
            else
            {
                foreach (var c in cands)
                {
                    // For an instance method the second argument (i = 1) is tested at stack index
                    // 3. Tests that always hold are dropped, and if none remain the branch becomes
                    // "if (true)", so the first such candidate wins.
                    var tests = c.Kinds.Select((k, i) => k.Test((first + i).ToString())).Where(t => t != "true").ToList();
                    sb.Append("                if (").Append(tests.Count == 0 ? "true" : string.Join(" && ", tests)).Append(")\n                {\n");
                    Body(sb, c, g, fq, member, first, "                    ");
                    sb.Append("                }\n");
                }
                // Reached in the generated code when the count fits but no overload's types do;
                // the same call after the loop covers counts that no overload takes.
                sb.Append("                return LuaBind.OverloadError(L, \"").Append(member).Append("\", ").Append(first).Append(");\n");
            }
            sb.Append("            }\n");
        }
        sb.Append("            return LuaBind.OverloadError(L, \"").Append(member).Append("\", ").Append(first).Append(");\n");
        sb.Append("        }\n        catch (global::System.Exception e) { return LuaBind.ExceptionError(L, \"").Append(member).Append("\", e); }\n    }\n\n");
    }

    /// <summary>
    /// Writes the argument reads, the call and the push of the result. Optional arguments beyond
    /// the candidate's count are simply absent from the call, so the C# compiler fills in their
    /// defaults.
    /// </summary>
    private static void Body(StringBuilder sb, Candidate c, Group g, string fq, string member, int first, string indent)
    {
        var args = new List<string>();
        for (var i = 0; i < c.Count; i++)
        {
            var v = "a" + i;
            // For the first argument of an instance method this reads "a0" from stack index 2 and
            // calls it argument 1.
            sb.Append(indent).Append(c.Kinds[i].Read(v, (first + i).ToString(), i + 1, member)).Append('\n');
            args.Add(c.Kinds[i].NeedsBang ? v + "!" : v);
        }
        // The method name is added only in the non-constructor branch. A static call names the
        // declaring type, which may be a base class.
        var target = g.IsConstructor ? "new " + fq : (g.IsStatic ? TypeKind.Name(c.Method.ContainingType) : "self") + "." + c.Method.Name;
        var call = target + "(" + string.Join(", ", args) + ")";
        if (c.Result.Kind == "void")
        {
            sb.Append(indent).Append(call).Append(";\n").Append(indent).Append("return 0;\n");
            return;
        }
        sb.Append(indent).Append("var r = ").Append(call).Append(";\n");
        sb.Append(indent).Append(c.Result.Push("r")).Append('\n').Append(indent).Append("return 1;\n");
    }

    /// <summary>
    /// Describes each method once, not once per candidate; an optional parameter "deep" is listed
    /// as "deep?". Every piece starts with a comma because it continues an argument list already
    /// begun in the registration.
    /// </summary>
    private static string Signatures(List<IMethodSymbol> methods, bool isConstructor)
    {
        var sb = new StringBuilder();
        foreach (var m in methods)
        {
            var names = m.Parameters.Select(p => Quote(p.IsOptional ? p.Name + "?" : p.Name));
            var types = m.Parameters.Select(p => Quote(TypeKind.Of(p.Type, false)!.LuaName));
            string ret;
            if (isConstructor) ret = Quote(TypeKind.ScriptName(m.ContainingType));
            else
            {
                var rk = TypeKind.Of(m.ReturnType, true)!;
                // For a void method the bare word null is written, not a quoted string.
                ret = rk.Kind == "void" ? "null" : Quote(rk.LuaName);
            }
            sb.Append(", new LuaSignature(new string[] { ").Append(string.Join(", ", names)).Append(" }, new string[] { ")
                .Append(string.Join(", ", types)).Append(" }, ").Append(ret).Append(')');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Backslashes must be doubled first, or those added before quotes would be doubled too.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Turns a display name into part of an identifier, for example "A.B" into "A_B".
    /// </summary>
    private static string Sanitize(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return sb.ToString();
    }
}
