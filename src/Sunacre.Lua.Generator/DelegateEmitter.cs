/*
 * Generates the C# text that lets a script function stand behind a delegate type. Emit first
 * collects the parameter lists, then writes a lambda in the order it will run: thread check,
 * Begin, pushing arguments, the call, reading results, End. TypeMapper supplies the push and read
 * code for each type. The types must have passed DelegateRegistry first, because the mappings are
 * used here without a null check.
 */
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>
/// Writes the factory of a typed delegate over a script function. Off the owner thread a void delegate posts the
/// call to the main-thread queue; one that returns values (a result, ref or out) cannot wait for it and throws.
/// </summary>
internal static class DelegateEmitter
{
    public static void Emit(CodeWriter w, TypeMapper mapper, INamedTypeSymbol type)
    {
        var invoke = type.DelegateInvokeMethod!;
        var d = Names.QAnnotated(type.WithNullableAnnotation(NullableAnnotation.NotAnnotated));
        var parameters = invoke.Parameters;
        var declared = new List<string>();
        var passed = new List<string>();
        var byRef = false;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var modifier = p.RefKind switch
            {
                RefKind.Ref => "ref ",
                RefKind.Out => "out ",
                RefKind.In => "in ",
                RefKind.RefReadOnlyParameter => "ref readonly ",
                _ => "",
            };
            byRef |= p.RefKind is RefKind.Ref or RefKind.Out;
            declared.Add(modifier + Names.QAnnotated(p.Type) + " a" + i);
            passed.Add((p.RefKind == RefKind.In ? "t" : "a") + i);
        }
        // A ref or out parameter counts as a returned value even on a void delegate; an in
        // parameter does not, so such a call can still be posted.
        var returnsValues = !invoke.ReturnsVoid || byRef;
        var fallback = invoke.ReturnsVoid ? "return;" : "return default!;";

        w.Open("global::Sunacre.Lua.Binding.LuaDelegateFactory<" + d + ">.Create = static c =>");
        // Declared before the lambda is assigned because the posted call names d itself, and C#
        // rejects a local used in its own initializer before it is assigned.
        w.Line(d + " d = null!;");
        w.Open("d = (" + string.Join(", ", declared) + ") =>");
        if (returnsValues)
            w.Line("if (!c.IsOwnerThread) throw c.OffThread();");
        else
        {
            w.Open("if (!c.IsOwnerThread)");
            for (int i = 0; i < parameters.Length; i++)
                if (parameters[i].RefKind == RefKind.In)
                    w.Line("var t" + i + " = a" + i + ";"); // a lambda cannot capture an in parameter
            w.Line("c.Post(() => d(" + string.Join(", ", passed) + "));");
            w.Line("return;");
            w.Close();
        }
        w.Line("var L = c.Begin();");
        // With no state to call into, the generated delegate returns default values. C# requires
        // out parameters to be assigned before that return; ref parameters keep what the caller
        // passed.
        w.Open("if (L == " + Names.IntPtr + ".Zero)");
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].RefKind == RefKind.Out)
                w.Line("a" + i + " = default!;");
        w.Line(fallback);
        w.Close();
        w.Open("try");
        // For int F(string s, ref int x, out int y), s and x are pushed and three results are
        // asked for: the return value, x and y. The line written is c.Call(L, 2, 3).
        int pushed = 0, results = invoke.ReturnsVoid ? 0 : 1;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.RefKind is RefKind.Ref or RefKind.Out) results++;
            if (p.RefKind == RefKind.Out) continue;
            mapper.Map(p.Type, asParameter: false, out _)!.Push(w, "a" + i);
            pushed++;
        }
        w.Line("c.Call(L, " + pushed + ", " + results + ");");
        // Negative indexes count from the top of the Lua stack, so the first result lies deepest.
        // With three results, the return value is read at -3, then the ref and out parameters in
        // declaration order at -2 and -1.
        int at = -results;
        string? result = null;
        if (!invoke.ReturnsVoid)
        {
            w.Line("var result = " + mapper.Map(invoke.ReturnType, asParameter: false, out _)!.Read((at++).ToString(System.Globalization.CultureInfo.InvariantCulture)) + ";");
            result = "result";
        }
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].RefKind is RefKind.Ref or RefKind.Out)
                w.Line("a" + i + " = " + mapper.Map(parameters[i].Type, asParameter: false, out _)!.Read((at++).ToString(System.Globalization.CultureInfo.InvariantCulture)) + ";");
        if (result is not null)
            w.Line("return result;");
        w.Close();
        // End runs even when the call or a read throws. The early return for a zero state lies
        // before the try, so it does not reach End.
        w.Open("finally");
        w.Line("c.End(L);");
        w.Close();
        w.Close("};");
        w.Line("return d;");
        w.Close("};");
    }
}
