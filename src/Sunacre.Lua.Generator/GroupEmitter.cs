using System.Text;
using System.Collections.Generic;
using System.Globalization;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

internal enum GroupShape
{
    /// <summary>Arguments from 1.</summary>
    Static,
    /// <summary>Self at 1, arguments from 2.</summary>
    Instance,
    /// <summary>Class table at 1, arguments from 2; pushes the new value.</summary>
    Constructor,
    /// <summary>Operands at 1 and 2, no count check (Lua passes two even for unary minus).</summary>
    Operator,
}

/// <summary>What a group's function needs besides its overloads.</summary>
internal sealed class GroupSpec(string function, string displayName, GroupShape shape, INamedTypeSymbol type, List<Callable> callables)
{
    public string Function { get; } = function;
    /// <summary>The group as errors name it (method name, type name, metamethod).</summary>
    public string DisplayName { get; } = displayName;
    public GroupShape Shape { get; } = shape;
    public INamedTypeSymbol Type { get; } = type;
    public List<Callable> Callables { get; } = callables;
    /// <summary>Instance groups: the statement declaring <c>self</c>.</summary>
    public string? SelfDeclaration { get; init; }
    /// <summary>Constructors: how the new value is pushed.</summary>
    public TypeMap? Constructed { get; init; }
    /// <summary>The metamethod's Lua event.</summary>
    public string? Event { get; init; }
    public int First => Shape is GroupShape.Instance or GroupShape.Constructor ? 2 : 1;
}

/// <summary>
/// Writes <c>static int F(IntPtr L)</c> for a group: one overload reads its arguments with the throwing readers
/// after a count check; several are tried in <see cref="Candidate.Ordered"/> order with the non-throwing tests,
/// the first that passes is called, and none raises the list of what the group takes.
/// </summary>
internal static class GroupEmitter
{
    public static void Emit(CodeWriter w, GroupSpec spec)
    {
        w.Open("private static int " + spec.Function + "(" + Names.IntPtr + " L)");
        var equality = spec.Event == "__eq";
        var candidates = Candidate.Ordered(spec.Callables);
        var single = spec.Callables.Count == 1 && !equality;
        if (!single)
            EmitRestTests(w, candidates);
        if (spec.Shape != GroupShape.Operator)
            w.Line("int n = " + Names.Args + ".Top(L);");
        if (spec.SelfDeclaration is not null)
            w.Line(spec.SelfDeclaration);
        if (single)
        {
            var callable = spec.Callables[0];
            if (spec.Shape != GroupShape.Operator)
                EmitCountCheck(w, spec, callable);
            EmitCall(w, spec, callable, callable.MinFixed);
            w.Close();
            w.Line();
            return;
        }
        var signatures = new List<string>();
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            var signature = candidate.Callable.Signature(spec.DisplayName);
            if (!signatures.Contains(signature))
                signatures.Add(signature);
            var condition = Condition(spec, candidate, i);
            if (condition.Length == 0)
            {
                // Takes anything: later overloads can never be reached.
                EmitCall(w, spec, candidate.Callable, candidate.Min);
                w.Close();
                w.Line();
                return;
            }
            w.Open("if (" + condition + ")");
            EmitCall(w, spec, candidate.Callable, candidate.Min);
            w.Close();
        }
        if (equality)
        {
            // Values of unrelated types are simply unequal; == must not raise.
            w.Line(Names.Args + ".Push(L, false);");
            w.Line("return 1;");
        }
        else
        {
            var list = "";
            foreach (var s in signatures)
                list += ", " + Names.StringLiteral(s);
            w.Line("throw " + Names.Args + ".NoOverload(L, " + spec.First + list + ");");
        }
        w.Close();
        w.Line();
    }

    private static void EmitRestTests(CodeWriter w, List<Candidate> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            if (!candidate.Expanded || candidate.Callable.Rest!.Element!.Test("i") is not { } test)
                continue;
            w.Open("static bool Rest" + i + "(" + Names.IntPtr + " L, int from, int n)");
            w.Line("for (int i = from; i <= n; i++)");
            w.Line("    if (!" + test + ") return false;");
            w.Line("return true;");
            w.Close();
        }
    }

    private static string Condition(GroupSpec spec, Candidate candidate, int index)
    {
        var parts = new List<string>();
        var callable = candidate.Callable;
        int first = spec.First;
        if (spec.Shape != GroupShape.Operator)
        {
            int min = first - 1 + candidate.Min, max = first - 1 + candidate.Max;
            if (candidate.Max >= 0 && candidate.Min == candidate.Max)
                parts.Add("n == " + min);
            else
            {
                if (candidate.Min > 0) parts.Add("n >= " + min);
                if (candidate.Max >= 0) parts.Add("n <= " + max);
            }
        }
        for (int k = 0; k < callable.Fixed; k++)
        {
            var at = Index(first + k);
            if (callable.Read[k].Map.Test(at) is not { } test)
                continue;
            // Lua always passes both operands of a metamethod.
            var present = k < candidate.Min || spec.Shape == GroupShape.Operator;
            parts.Add(present ? test : "(n < " + at + " || " + test + ")");
        }
        if (callable.Rest is { } rest)
        {
            var at = Index(first + callable.Fixed);
            if (!candidate.Expanded)
                parts.Add("!" + Names.Args + ".IsNil(L, " + at + ") && " + Names.Args + ".IsArray<" + rest.Element!.Name + ">(L, " + at + ")");
            else if (rest.Element!.Test("i") is not null)
                parts.Add("Rest" + index + "(L, " + at + ", n)");
        }
        return string.Join(" && ", parts);
    }

    private static void EmitCountCheck(CodeWriter w, GroupSpec spec, Callable callable)
    {
        int first = spec.First;
        int minArgs = callable.MinFixed;
        int maxArgs = callable.Rest is null ? callable.Read.Count : -1;
        int min = first - 1 + minArgs, max = first - 1 + maxArgs;
        var takes = Takes(minArgs, maxArgs);
        var got = first == 1 ? "n" : "(n - " + (first - 1) + ")";
        if (minArgs > 0)
        {
            // A missing argument reads as Lua's own: "bad argument #2 (string expected, got no value)".
            string expected;
            if (minArgs == 1)
                expected = Names.StringLiteral(callable.Read[0].Map.ScriptName);
            else
            {
                var arms = new StringBuilder("(" + got + ") switch { ");
                for (int k = 0; k < minArgs - 1; k++)
                    arms.Append(k).Append(" => ").Append(Names.StringLiteral(callable.Read[k].Map.ScriptName)).Append(", ");
                arms.Append("_ => ").Append(Names.StringLiteral(callable.Read[minArgs - 1].Map.ScriptName)).Append(" }");
                expected = arms.ToString();
            }
            w.Line("if (n < " + min + ")");
            w.Line("    throw new " + Names.ArgException + "(n + 1, " + expected + ");");
        }
        if (maxArgs < 0)
            return;
        w.Line("if (n > " + max + ")");
        w.Line("    throw new " + Names.ArgException + "(" + (max + 1) + ", " + Names.StringLiteral(takes) + ", "
            + Names.StringLiteral("takes " + takes + ", got ") + " + " + got + ");");
    }

    private static string Takes(int min, int max)
    {
        static string Count(int n) => n == 1 ? "1 argument" : n + " arguments";
        if (max < 0) return "at least " + Count(min);
        if (min == max) return max == 0 ? "no arguments" : Count(max);
        if (min == 0) return "at most " + Count(max);
        return min + " to " + max + " arguments";
    }

    /// <summary>Reads the arguments, calls, pushes the result then out/ref values, returns their count.</summary>
    private static void EmitCall(CodeWriter w, GroupSpec spec, Callable callable, int present)
    {
        var args = new List<string>();
        int k = 0;
        for (int i = 0; i < callable.Params.Count; i++)
        {
            var p = callable.Params[i];
            if (p.IsOut)
            {
                args.Add("out var o" + i);
                continue;
            }
            var at = Index(spec.First + k);
            if (p.IsRest)
            {
                // A C# params array takes a single table as one value when its elements are objects; a plain last
                // object[] parameter takes it as the array.
                args.Add(Names.Args + ".ToParams<" + p.Element!.Name + ">(L, " + at + (p.Symbol.IsParams ? ", variadic: true" : "") + ")");
                k++;
                continue;
            }
            var read = p.Map.Read(at);
            if (p.DefaultValue is not null && k >= present)
                read = "(n >= " + at + " ? " + read + " : " + p.DefaultValue + ")";
            k++;
            switch (p.RefKind)
            {
                case RefKind.Ref:
                    w.Line("var o" + i + " = " + read + ";");
                    args.Add("ref o" + i);
                    break;
                case RefKind.RefReadOnlyParameter:
                    w.Line("var o" + i + " = " + read + ";");
                    args.Add("in o" + i);
                    break;
                default:
                    args.Add(read);
                    break;
            }
        }
        var call = Call(spec, callable, args);
        int results = 0;
        if (spec.Shape == GroupShape.Constructor)
        {
            w.Line("var result = " + call + ";");
            spec.Constructed!.Push(w, "result");
            results++;
        }
        else if (callable.Result is { } result)
        {
            w.Line("var result = " + call + ";");
            result.Push(w, "result");
            results++;
        }
        else
            w.Line(call + ";");
        for (int i = 0; i < callable.Params.Count; i++)
        {
            var p = callable.Params[i];
            if (!p.IsReturned) continue;
            p.Map.Push(w, "o" + i);
            results++;
        }
        w.Line("return " + results + ";");
    }

    private static string Call(GroupSpec spec, Callable callable, List<string> args)
    {
        var list = string.Join(", ", args);
        var method = callable.Method;
        switch (spec.Shape)
        {
            case GroupShape.Constructor:
                return "new " + Names.Q(spec.Type) + "(" + list + ")";
            case GroupShape.Operator:
                var token = Operators.Token(spec.Event!);
                return args.Count == 1 ? "(" + token + args[0] + ")" : "(" + args[0] + " " + token + " " + args[1] + ")";
            case GroupShape.Instance:
                return Receiver(spec.Type, method!) + "." + Names.Member(method!.Name) + "(" + list + ")";
            default:
                return Names.Q(method!.ContainingType) + "." + Names.Member(method.Name) + "(" + list + ")";
        }
    }

    /// <summary>
    /// <c>self</c>, seen as the declaring type when an ancestor declares the member, so C# picks that overload and
    /// not a more derived one the arguments also fit.
    /// </summary>
    public static string Receiver(INamedTypeSymbol type, ISymbol member)
    {
        var declaring = member.ContainingType;
        if (type.IsValueType || SymbolEqualityComparer.Default.Equals(declaring, type))
            return "self";
        return "((" + Names.Q(declaring) + ")self)";
    }

    private static string Index(int index) => index.ToString(CultureInfo.InvariantCulture);
}
