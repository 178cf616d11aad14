/*
 * Turns the members collected for one type into the source text of its binding class. Emit first
 * runs the constructor, method, property and operator steps, which write wrapper functions into a
 * shared buffer and queue registration calls in lists. It then writes Create, the Fill that chains
 * the queued calls, and the buffered wrappers. A member that cannot be bound is reported through
 * the context with a reason, and the rest of the type is still emitted. The buffer, lists and
 * taken names are not cleared, so an instance serves one Emit call.
 */
using System;
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Sunacre.Lua.Generator;

/// <summary>
/// Writes <c>LuaBind_X</c> for one exported type: a function per method group, accessor, constructor group and
/// operator, and <c>Create()</c> registering them (members by name, static before instance).
/// </summary>
internal sealed class TypeEmitter
{
    private readonly BindContext context;
    private readonly TypeMapper mapper;
    private readonly INamedTypeSymbol type;
    private readonly BindKind kind;
    /// <summary>
    /// Holds the wrapper bodies back, because Create and Fill come first in the class but depend on
    /// which wrappers could be written.
    /// </summary>
    private readonly CodeWriter functions = new();
    private readonly HashSet<string> usedNames = new(StringComparer.Ordinal) { "Create", "Fill" };
    /// <summary>
    /// Line is a finished call such as .Method(...) that Fill chains on the binding; Sort is the
    /// bare member name that orders it.
    /// </summary>
    private readonly List<(string Sort, bool IsStatic, string Line)> members = [];
    private readonly List<string> operators = [];
    private readonly List<(string Sort, string Line)> extensions = [];
    /// <summary>
    /// Stays null when no constructor could be bound, and then no .Ctor call is registered.
    /// </summary>
    private string? constructor;

    public TypeEmitter(BindContext context, INamedTypeSymbol type, BindKind kind)
    {
        this.context = context;
        mapper = new TypeMapper(context);
        this.type = type;
        this.kind = kind;
    }

    public void Emit(CodeWriter w, string className)
    {
        if (kind != BindKind.Enum)
        {
            var collected = MemberCollector.Collect(context, type, kind);
            EmitConstructors(collected);
            foreach (var group in collected.Methods)
                EmitMethodGroup(group);
            foreach (var member in collected.Properties)
                EmitProperty(member);
            foreach (var group in collected.Operators)
                EmitOperator(group);
        }

        w.Open("internal static unsafe class " + className);
        w.Open("public static " + Names.Binding + " Create()");
        var sizeArgument = kind == BindKind.Value ? ", sizeof(" + Names.Q(type) + ")" : "";
        var lines = new List<string>();
        if (constructor is not null)
            lines.Add(".Ctor(&" + constructor + ")");
        // List.Sort is not stable, so a static and an instance group of one name need the second
        // key. Comparing b with a puts true, the static one, first. Ordinal order keeps the output
        // independent of culture and declaration order.
        members.Sort((a, b) =>
        {
            int byName = string.CompareOrdinal(a.Sort, b.Sort);
            return byName != 0 ? byName : b.IsStatic.CompareTo(a.IsStatic);
        });
        foreach (var m in members) lines.Add(m.Line);
        operators.Sort(string.CompareOrdinal);
        lines.AddRange(operators);
        extensions.Sort((a, b) => string.CompareOrdinal(a.Sort, b.Sort));
        foreach (var e in extensions) lines.Add(e.Line);
        // Enum constants keep their declaration order. The unchecked cast lets a ulong constant
        // above long.MaxValue compile: ulong.MaxValue is registered as -1.
        if (kind == BindKind.Enum)
            foreach (var member in type.GetMembers())
                if (member is IFieldSymbol { IsConst: true } field)
                    lines.Add(".EnumValue(" + Names.StringLiteral(field.Name) + ", unchecked((long)" + Names.Q(type) + "." + Names.Member(field.Name) + "))");
        // The name of the kind is pasted in as text, so BindKind members must be spelled as in
        // LuaTypeKind.
        var head = "return new " + Names.Binding + "(typeof(" + Names.Q(type) + "), " + Names.StringLiteral(Names.LuaName(type))
            + ", " + Names.Kind + "." + kind;
        // With nothing to register, Fill is left out: its statement would be a bare binding with
        // no call and no semicolon.
        if (lines.Count == 0)
        {
            w.Line(head + sizeArgument + ");");
            w.Close();
            w.Line();
        }
        else
        {
            // The members are added when an environment first binds the type, not when the whitelist is made.
            w.Line(head + (kind == BindKind.Value ? sizeArgument : ", 0") + ", &Fill" + (extensions.Count > 0 ? ", extends: true" : "") + ");");
            w.Close();
            w.Line();
            w.Open("private static void Fill(" + Names.Binding + " binding)");
            w.Line("binding");
            for (int i = 0; i < lines.Count; i++)
                w.Line("    " + lines[i] + (i == lines.Count - 1 ? ";" : ""));
            w.Close();
            w.Line();
        }
        var body = functions.ToString();
        if (body.Length > 0)
            foreach (var line in body.TrimEnd('\n').Split('\n'))
                w.Line(line);
        w.Close();
    }

    /// <summary>
    /// Appends underscores until the name is free. A method group Get_X takes Get_X_0 first, so the
    /// getter of a property X_0 becomes Get_X_0_.
    /// </summary>
    private string Unique(string name)
    {
        var candidate = name;
        while (!usedNames.Add(candidate)) candidate += "_";
        return candidate;
    }

    /// <summary>Name_0, or Name_1 when a group of the other kind (static, instance) took that.</summary>
    private string Numbered(string name)
    {
        for (int k = 0; ; k++)
            if (usedNames.Add(name + "_" + k))
                return name + "_" + k;
    }

    private List<Callable> Callables(IEnumerable<IMethodSymbol> methods)
    {
        var list = new List<Callable>();
        foreach (var method in methods)
        {
            context.Cancellation.ThrowIfCancellationRequested();
            // The count of accepted callables is passed as the position, so a rejected overload
            // leaves no gap: if the second of three fails, the third gets 1.
            var callable = Callable.Create(context, mapper, method, list.Count, out var reason);
            if (callable is null)
                context.Skip(type, method, reason!);
            else
                list.Add(callable);
        }
        return list;
    }

    private void EmitConstructors(TypeMembers collected)
    {
        var callables = new List<Callable>();
        foreach (var ctor in collected.Constructors)
        {
            // A new expression that leaves a required member unset does not compile, so such a
            // constructor is skipped instead of breaking the generated code.
            if (RequiredMembersUnset(ctor))
            {
                context.Skip(type, ctor, "the type has required members this constructor does not set");
                continue;
            }
            // The implicit parameterless constructor of a struct counts as declared first.
            var callable = Callable.Create(context, mapper, ctor, ctor.IsImplicitlyDeclared ? -1 : callables.Count, out var reason);
            if (callable is null) context.Skip(type, ctor, reason!);
            else callables.Add(callable);
        }
        // Reached for a struct with no parameterless constructor among those collected. There is
        // no symbol whose attributes could be checked, so required members alone rule it out.
        if (collected.DefaultConstructor && !HasRequiredMembers(type))
            callables.Add(Callable.DefaultConstructor(-1));
        if (callables.Count == 0)
            return;
        var self = mapper.Map(type, asParameter: false, out _)!;
        constructor = Unique("Ctor");
        GroupEmitter.Emit(functions, new GroupSpec(constructor, Names.LuaName(type), GroupShape.Constructor, type, callables) { Constructed = self });
    }

    private void EmitMethodGroup(MemberGroup group)
    {
        var callables = Callables(group.Members);
        if (callables.Count == 0)
            return;
        var function = Numbered(group.Name);
        var shape = group.IsStatic ? GroupShape.Static : GroupShape.Instance;
        // The overloads share one self declaration, so a single one that may change the struct
        // makes self a reference into the userdata for the whole group. Otherwise self is the
        // plain read from SelfRead.
        GroupEmitter.Emit(functions, new GroupSpec(function, group.Name, shape, type, callables)
        {
            SelfDeclaration = group.IsStatic ? null
                : kind == BindKind.Value && callables.Exists(Mutates)
                    ? "ref var self = ref " + Names.Args + ".RefValue<" + Names.Q(type) + ">(L, 1);"
                    : "var self = " + SelfRead() + ";",
        });
        var name = Names.StringLiteral(group.Name);
        members.Add((group.Name, group.IsStatic, ".Method(" + name + ", " + (group.IsStatic ? "true" : "false") + ", &" + function + ")"));
        // C# allows extension methods in static classes alone, so the other kinds have none to
        // offer.
        if (kind == BindKind.Static)
            AddExtensions(callables, name, function);
    }

    /// <summary>A method of the value itself that may change it: called on the userdata, not on a copy that is thrown away.</summary>
    private bool Mutates(Callable callable) =>
        callable.Method is { IsStatic: false, IsReadOnly: false } method && SymbolEqualityComparer.Default.Equals(method.ContainingType, type);

    /// <summary>Each type an extension overload of the group extends gets the group as a method.</summary>
    private void AddExtensions(List<Callable> callables, string name, string function)
    {
        // One function serves the whole group, so two overloads extending the same type need one
        // registration. The default comparer ignores nullable marks, so IFoo and IFoo? count as
        // one.
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var callable in callables)
        {
            if (callable.Method is not { IsExtensionMethod: true } method)
                continue;
            var extended = method.Parameters[0].Type;
            if (extended.TypeKind is not (TypeKind.Class or TypeKind.Struct or TypeKind.Interface) || !seen.Add(extended))
                continue;
            var q = Names.Q(extended);
            extensions.Add((name + " " + q, ".Extension(typeof(" + q + "), " + name + ", &" + function + ")"));
        }
    }

    private string SelfRead() => kind == BindKind.Value
        ? Names.Args + ".ToValue<" + Names.Q(type) + ">(L, 1)"
        : type.IsValueType
            ? Names.Args + ".ToBoxed<" + Names.Q(type) + ">(L, 1)"
            // A direct cast first: no generic type test on the call path; Self raises the error otherwise.
            : "(" + Names.Args + ".ObjectAt(L, 1) as " + Names.Q(type) + " ?? " + Names.Args + ".Self<" + Names.Q(type) + ">(L))";

    private void EmitProperty(ISymbol member)
    {
        context.Cancellation.ThrowIfCancellationRequested();
        // Generated code naming such a member would draw a compiler error, so it is refused before
        // anything is written.
        if (ExportRules.IsObsoleteError(member) || ExportRules.IsExperimental(member))
        {
            context.Skip(type, member, ExportRules.IsObsoleteError(member) ? "it is obsolete (error)" : "it is experimental");
            return;
        }
        // The callable test comes first, so SetMethod is not null where IsInitOnly is read. An
        // init accessor is excluded because it cannot be assigned after construction.
        var (valueType, readable, writable) = member switch
        {
            IPropertySymbol p => (p.Type, IsCallable(p.GetMethod), IsCallable(p.SetMethod) && !p.SetMethod!.IsInitOnly && !p.ReturnsByRef),
            IFieldSymbol f => (f.Type, true, !f.IsConst && !f.IsReadOnly),
            _ => throw new InvalidOperationException(),
        };
        if (!readable && !writable)
            return;
        var map = mapper.Map(valueType, asParameter: false, out var reason);
        if (map is null)
        {
            context.Skip(type, member, reason!);
            return;
        }
        context.NoteObsolete(member);
        if (member is IPropertySymbol property)
        {
            if (readable) context.NoteObsolete(property.GetMethod!);
            if (writable) context.NoteObsolete(property.SetMethod!);
        }
        var access = (member.IsStatic ? Names.Q(member.ContainingType) : GroupEmitter.Receiver(type, member)) + "." + Names.Member(member.Name);
        var self = member.IsStatic ? null : "var self = " + SelfRead() + ";";
        // The text null is pasted into the registration call in place of a missing accessor's
        // address.
        string getter = "null", setter = "null";
        if (readable)
        {
            getter = "&" + Unique("Get_" + member.Name);
            functions.Open("private static int " + getter.Substring(1) + "(" + Names.IntPtr + " L)");
            if (self is not null) functions.Line(self);
            map.Push(functions, access);
            functions.Line("return 1;");
            functions.Close();
            functions.Line();
        }
        if (writable && !member.IsStatic && type.IsValueType && kind != BindKind.Value)
        {
            context.Skip(type, member, "setter: a boxed struct would change a copy (only the getter is bound)");
            writable = false;
        }
        if (writable)
        {
            setter = "&" + Unique("Set_" + member.Name);
            functions.Open("private static int " + setter.Substring(1) + "(" + Names.IntPtr + " L)");
            // A struct held by value is assigned through a reference into the userdata; a change
            // to the copy that SelfRead gives would be lost.
            var target = member.IsStatic ? access
                : kind == BindKind.Value ? Names.Args + ".RefValue<" + Names.Q(type) + ">(L, 1)." + Names.Member(member.Name)
                : "(" + Names.Args + ".ObjectAt(L, 1) as " + Names.Q(type) + " ?? " + Names.Args + ".Self<" + Names.Q(type) + ">(L))" + "." + Names.Member(member.Name);
            // A member inherited from an ancestor is assigned through a cast to that ancestor, so
            // C# looks the name up from its declaration.
            if (!member.IsStatic && kind != BindKind.Value && !SymbolEqualityComparer.Default.Equals(member.ContainingType, type))
                target = "((" + Names.Q(member.ContainingType) + ")" + "(" + Names.Args + ".ObjectAt(L, 1) as " + Names.Q(type) + " ?? " + Names.Args + ".Self<" + Names.Q(type) + ">(L))" + ")." + Names.Member(member.Name);
            // A Lua newindex call passes object, key and value, so the new value is argument 3.
            functions.Line(target + " = " + map.Read("3") + ";");
            functions.Line("return 0;");
            functions.Close();
            functions.Line();
        }
        members.Add((member.Name, member.IsStatic, ".Property(" + Names.StringLiteral(member.Name) + ", "
            + (member.IsStatic ? "true" : "false") + ", " + getter + ", " + setter + ")"));
    }

    /// <summary>
    /// A public property may still have a private accessor, so accessors are tested on their own; a
    /// missing one is not callable.
    /// </summary>
    private bool IsCallable(IMethodSymbol? accessor) =>
        accessor is not null && accessor.DeclaredAccessibility == Accessibility.Public
        && !ExportRules.IsObsoleteError(accessor) && context.IsAccessible(accessor);

    private void EmitOperator(MemberGroup group)
    {
        var callables = Callables(group.Members);
        if (callables.Count == 0)
            return;
        // The event's leading underscores are dropped, so __add gives a function named Op_add.
        var function = Unique("Op_" + group.Name.TrimStart('_'));
        GroupEmitter.Emit(functions, new GroupSpec(function, group.Name, GroupShape.Operator, type, callables) { Event = group.Name });
        operators.Add(".Operator(" + Names.StringLiteral(group.Name) + ", &" + function + ")");
    }

    private static bool RequiredMembersUnset(IMethodSymbol ctor)
    {
        // The attribute is the constructor's promise that it sets the required members, so the
        // compiler then asks for no initializer.
        foreach (var attribute in ctor.GetAttributes())
            if (attribute.AttributeClass?.Name == "SetsRequiredMembersAttribute")
                return false;
        return HasRequiredMembers(ctor.ContainingType);
    }

    private static bool HasRequiredMembers(INamedTypeSymbol type)
    {
        // Required members are inherited, so the base types are searched too.
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var member in t.GetMembers())
                if (member is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true })
                    return true;
        return false;
    }
}
