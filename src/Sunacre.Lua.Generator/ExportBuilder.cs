using System;
using System.Collections.Generic;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Sunacre.Lua.Generator;

/// <summary>Turns one whitelist class into its generated files.</summary>
internal static class ExportBuilder
{
    public const string AttributeName = "Sunacre.Lua.Binding.LuaExportAttribute";


    public static ExportResult Build(GeneratorAttributeSyntaxContext source, CancellationToken cancellation)
    {
        if (source.TargetSymbol is not INamedTypeSymbol exportClass || !IsFirstDeclaration(source, exportClass, cancellation))
            return ExportResult.Empty;
        var context = new BindContext(source.SemanticModel.Compilation, exportClass, cancellation);
        var files = new List<GeneratedFile>();
        if (CheckExportClass(context, (ClassDeclarationSyntax)source.TargetNode))
        {
            var types = ReadWhitelist(context, exportClass, cancellation);
            types.Sort((a, b) => string.CompareOrdinal(Names.ScriptPath(a.Type), Names.ScriptPath(b.Type)));
            var classNames = new List<string>();
            var bodies = new List<string>();
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (type, kind) in types)
            {
                cancellation.ThrowIfCancellationRequested();
                context.NoteObsolete(type);
                var className = "LuaBind_" + Names.Mangle(type);
                while (!used.Add(className)) className += "_";
                classNames.Add(className);
                var w = Open(exportClass);
                new TypeEmitter(context, type, kind).Emit(w, className);
                bodies.Add(Close(w, exportClass));
            }
            var main = MainFile(context, exportClass, classNames);
            // Every file gets the same header, known once all members are bound.
            var header = Header(context);
            for (int i = 0; i < bodies.Count; i++)
                files.Add(new GeneratedFile(HintPrefix(exportClass) + "." + classNames[i] + ".g.cs", header + bodies[i]));
            files.Add(new GeneratedFile(HintPrefix(exportClass) + ".LuaBindings.g.cs", header + main));
        }
        return new ExportResult(new EquatableArray<GeneratedFile>(files.ToArray()), new EquatableArray<DiagnosticInfo>(context.Diagnostics.ToArray()));
    }

    /// <summary>A class split over files may carry the attribute on several parts; only the first part generates.</summary>
    private static bool IsFirstDeclaration(GeneratorAttributeSyntaxContext source, INamedTypeSymbol exportClass, CancellationToken cancellation)
    {
        foreach (var reference in exportClass.DeclaringSyntaxReferences)
        {
            var node = reference.GetSyntax(cancellation);
            if (node is ClassDeclarationSyntax declaration && HasExportAttribute(declaration, exportClass))
                return node == source.TargetNode;
        }
        return false;
    }

    private static bool HasExportAttribute(ClassDeclarationSyntax declaration, INamedTypeSymbol exportClass)
    {
        foreach (var attribute in exportClass.GetAttributes())
            if (IsExportAttribute(attribute) && attribute.ApplicationSyntaxReference is { } reference
                && reference.SyntaxTree == declaration.SyntaxTree && declaration.Span.Contains(reference.Span))
                return true;
        return false;
    }

    private static bool IsExportAttribute(AttributeData attribute) => attribute.AttributeClass?.ToDisplayString() == AttributeName;

    private static bool CheckExportClass(BindContext context, ClassDeclarationSyntax node)
    {
        var exportClass = context.ExportClass;
        string? problem = null;
        if (!exportClass.IsStatic)
            problem = exportClass.Name + " must be a static class to carry [LuaExport]";
        else if (exportClass.IsGenericType)
            problem = exportClass.Name + " must not be generic to carry [LuaExport]";
        else if (!IsPartial(node))
            problem = exportClass.Name + " must be partial: the bindings are generated into it";
        for (var outer = exportClass.ContainingType; problem is null && outer is not null; outer = outer.ContainingType)
            if (outer.IsGenericType)
                problem = exportClass.Name + " must not be nested in a generic type";
        if (problem is null)
            return true;
        context.Diagnostics.Add(DiagnosticInfo.Create(BindingDiagnostics.BadExportClass, node.Identifier.GetLocation(), problem));
        return false;
    }

    private static bool IsPartial(ClassDeclarationSyntax node)
    {
        foreach (var modifier in node.Modifiers)
            if (modifier.ValueText == "partial")
                return true;
        return false;
    }

    /// <summary>The listed types in order, each with its kind; entries that cannot be bound are reported.</summary>
    private static List<(INamedTypeSymbol Type, BindKind Kind)> ReadWhitelist(BindContext context, INamedTypeSymbol exportClass, CancellationToken cancellation)
    {
        var result = new List<(INamedTypeSymbol, BindKind)>();
        foreach (var attribute in exportClass.GetAttributes())
        {
            if (!IsExportAttribute(attribute) || attribute.ConstructorArguments.Length != 1)
                continue;
            var argument = attribute.ConstructorArguments[0];
            if (argument.Kind != TypedConstantKind.Array)
                continue;
            var syntax = attribute.ApplicationSyntaxReference?.GetSyntax(cancellation) as AttributeSyntax;
            var arguments = syntax?.ArgumentList?.Arguments;
            var values = argument.Values;
            for (int i = 0; i < values.Length; i++)
            {
                var location = arguments is { } list && list.Count == values.Length ? list[i].GetLocation() : syntax?.GetLocation();
                if (values[i].Value is not ITypeSymbol type || type.TypeKind == TypeKind.Error)
                    continue; // the compiler reports it
                if (Problem(context, type) is { } problem)
                {
                    context.Diagnostics.Add(DiagnosticInfo.Create(BindingDiagnostics.TypeNotBindable, location, problem));
                    continue;
                }
                var named = (INamedTypeSymbol)type;
                if (context.IsExported(named))
                {
                    context.Diagnostics.Add(DiagnosticInfo.Create(BindingDiagnostics.DuplicateType, location,
                        Names.Readable(named) + " is listed more than once"));
                    continue;
                }
                var kind = KindOf(named);
                context.Export(named, kind, location);
                result.Add((named, kind));
            }
        }
        return result;
    }

    private static string? Problem(BindContext context, ITypeSymbol type)
    {
        var name = Names.Readable(type);
        if (type is not INamedTypeSymbol named)
            return name + " cannot be exported: only classes, structs, interfaces and enums are";
        if (named.IsUnboundGenericType || HasTypeParameters(named))
            return name + " is an open generic type: export closed ones such as " + named.Name + "<bool>";
        if (named.IsRefLikeType)
            return name + " is a ref struct and cannot live in a Lua value";
        if (ExportRules.Forbidden(named) is { } forbidden)
            return forbidden;
        if (!context.IsAccessible(named))
            return name + " is not accessible from " + context.ExportClass.Name;
        if (ExportRules.IsExperimental(named))
            return name + " is experimental";
        return null;
    }

    private static bool HasTypeParameters(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
            foreach (var argument in t.TypeArguments)
                if (argument is ITypeParameterSymbol || argument is INamedTypeSymbol inner && HasTypeParameters(inner))
                    return true;
        return false;
    }

    private static BindKind KindOf(INamedTypeSymbol type) => type.TypeKind switch
    {
        TypeKind.Enum => BindKind.Enum,
        TypeKind.Struct when type.IsUnmanagedType => BindKind.Value,
        TypeKind.Class when type.IsStatic => BindKind.Static,
        _ => BindKind.Object,
    };

    private static string MainFile(BindContext context, INamedTypeSymbol exportClass, List<string> classNames)
    {
        var w = Open(exportClass);
        w.Line("/// <summary>The generated bindings of every type listed in [LuaExport] on this class.</summary>");
        w.Line("public static global::Sunacre.Lua.Binding.LuaBindingSet Bindings { get; } = new global::Sunacre.Lua.Binding.LuaBindingSet(");
        w.Line("    new " + Names.Binding + "[]");
        w.Line("    {");
        foreach (var name in classNames)
            w.Line("        " + name + ".Create(),");
        w.Line("    },");
        w.Line("    RegisterLuaDelegates);");
        w.Line();
        w.Line("/// <summary>Factories turning script functions into each delegate type the bound members take or give.</summary>");
        w.Open("private static void RegisterLuaDelegates()");
        var mapper = new TypeMapper(context);
        var delegates = new List<INamedTypeSymbol>(context.Delegates.Bindable);
        delegates.Sort((a, b) => string.CompareOrdinal(Names.Q(a), Names.Q(b)));
        foreach (var d in delegates)
            DelegateEmitter.Emit(w, mapper, d);
        w.Close();
        return Close(w, exportClass);
    }

    private static string Header(BindContext context)
    {
        var silenced = "CS0612, CS0618";
        foreach (var id in context.ObsoleteIds)
            silenced += ", " + id;
        return "// <auto-generated/>\n#nullable enable\n#pragma warning disable " + silenced + " // obsolete members stay callable until removed\n\n";
    }

    private static string HintPrefix(INamedTypeSymbol exportClass) =>
        exportClass.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '_').Replace('>', '_');

    /// <summary>A writer inside the export class: its namespace, its outer types, the class itself.</summary>
    private static CodeWriter Open(INamedTypeSymbol exportClass)
    {
        var w = new CodeWriter();
        var ns = exportClass.ContainingNamespace;
        if (ns is { IsGlobalNamespace: false })
            w.Open("namespace " + ns.ToDisplayString());
        var chain = new List<INamedTypeSymbol>();
        for (var t = exportClass.ContainingType; t is not null; t = t.ContainingType)
            chain.Insert(0, t);
        foreach (var outer in chain)
            w.Open("partial " + Keyword(outer) + " " + outer.Name);
        w.Open("static partial class " + exportClass.Name);
        return w;
    }

    private static string Close(CodeWriter w, INamedTypeSymbol exportClass)
    {
        w.Close();
        for (var t = exportClass.ContainingType; t is not null; t = t.ContainingType)
            w.Close();
        if (exportClass.ContainingNamespace is { IsGlobalNamespace: false })
            w.Close();
        return w.ToString();
    }

    private static string Keyword(INamedTypeSymbol type) => type switch
    {
        { IsRecord: true, TypeKind: TypeKind.Struct } => "record struct",
        { IsRecord: true } => "record",
        { TypeKind: TypeKind.Struct } => "struct",
        { TypeKind: TypeKind.Interface } => "interface",
        _ => "class",
    };
}
