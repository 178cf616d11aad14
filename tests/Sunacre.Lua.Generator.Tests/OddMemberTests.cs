/*
 * Feeds the generator one fixture full of unusual C#: keyword names, ref returns, fixed buffers,
 * records, default interface members, required members and extreme default values. One test
 * compiles the result, the others check which members are bound, which are skipped, and how
 * obsolete members and default values are written. They share a single run, whose compile check is
 * left to its own test.
 */
namespace Sunacre.Lua.Generator.Tests;

/// <summary>Members that are easy to get wrong in generated C#: the output must still compile cleanly.</summary>
public class OddMemberTests
{
    private const string Fixture = """
        #nullable enable
        using System;
        using System.Collections.Generic;
        using System.Diagnostics.CodeAnalysis;
        using Sunacre.Lua.Binding;
        namespace Fx;
        public enum Big : long { Low = long.MinValue, High = long.MaxValue, Minus = -1 }
        public struct Pair<A, B> where A : unmanaged where B : unmanaged { public A First; public B Second; }
        public unsafe struct Buffer { public fixed byte Data[4]; public int Count; }
        public record class Note(string Text, int Line);
        public interface IShape { float Area(); float Scaled(float k) => Area() * k; static IShape? Unit => null; }
        public delegate int Combine(int a, int b);
        public abstract class Keywords
        {
            public int @class;
            public void @event(int @in) { }
            public static string @string(string @base = "a\"b\n") => @base;
            public abstract void @override();
        }
        public class Odd
        {
            private int stored;
            public ref int Stored => ref stored;
            public ref readonly int Peek() => ref stored;
            public void Bump(int x) { }
            public void Bump(ref int x) { }
            [Obsolete("use Bump", DiagnosticId = "FX0001")] public void Legacy() { }
            public void Look(ref readonly int x) { }
            public void Defaults(char c = 'q', decimal m = 1.5m, double d = double.NaN, float f = float.NegativeInfinity,
                Big b = Big.Low, uint u = 4000000000, long l = long.MinValue, ulong ul = ulong.MaxValue, sbyte s = -3, string? t = null) { }
            public void Rest(int a = 1, params string[] more) { }
            public Pair<int, float>? Maybe() => null;
            public void Tuple((int, string) pair, dynamic anything, nint handle) { }
            public bool TryNote(out Note? note, out Pair<int, float>? pair) { note = null; pair = null; return false; }
            public Note[] Notes(List<Note> list, Note[][] nested) => [];
            public Func<Combine, Action<int>>? Higher;
            public static Odd operator -(Odd a, Odd b) => a;
            public static bool operator ==(Odd? a, Odd? b) => true;
            public static bool operator !=(Odd? a, Odd? b) => false;
            public override bool Equals(object? o) => false;
            public override int GetHashCode() => 0;
        }
        public class Required { public required int Id { get; init; } public Required() { } [SetsRequiredMembers] public Required(int id) { Id = id; } }
        public static class Outer<T> { public static class Deep { public static int Get() => 0; } }
        [LuaExport(typeof(Big), typeof(Pair<int, float>), typeof(Buffer), typeof(Note), typeof(IShape), typeof(Combine))]
        [LuaExport(typeof(Keywords), typeof(Odd), typeof(Required), typeof(Outer<int>.Deep))]
        public static partial class Exports { }
        """;

    /// <summary>
    /// AssertCompiles is not chained here, so a compile error fails only OddMembers_Compile and the
    /// other tests still report on the text.
    /// </summary>
    private static readonly GeneratorRun run = GeneratorRun.Of(Fixture);

    [Fact]
    public void OddMembers_Compile() => run.AssertCompiles();

    public static TheoryData<string, string> Kept => new()
    {
        { "Fx_Pair_Int32_Single", "LuaTypeKind.Value, sizeof(global::Fx.Pair<int, float>), &Fill)" },
        { "Fx_Buffer", ".Property(\"Count\", false, &Get_Count, &Set_Count)" },
        { "Fx_Note", ".Method(\"Deconstruct\", false, &Deconstruct_0)" },
        { "Fx_Note", ".Property(\"Text\", false, &Get_Text, null)" },
        { "Fx_IShape", ".Method(\"Scaled\", false, &Scaled_0)" },
        { "Fx_Combine", ".Method(\"Invoke\", false, &Invoke_0)" },
        { "Fx_Keywords", ".Property(\"class\", false, &Get_class, &Set_class)" },
        { "Fx_Keywords", ".Method(\"string\", true, &string_0)" },
        { "Fx_Odd", ".Property(\"Stored\", false, &Get_Stored, null)" },
        { "Fx_Odd", ".Operator(\"__eq\", &Op_eq)" },
        { "Fx_Required", ".Ctor(&Ctor)" },
        { "Fx_Outer_Int32_Deep", ".Method(\"Get\", true, &Get_0)" },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void OddMembers_AreBound(string mangled, string registration) => Assert.Contains(registration, run.Binding(mangled));

    /// <summary>
    /// Data is a fixed buffer. Required has two constructors but one entry here: new Required()
    /// without setting Id does not compile, while the constructor marked SetsRequiredMembers can be
    /// called and keeps .Ctor registered.
    /// </summary>
    [Fact]
    public void OddMembers_SkipOnlyWhatCannotBeCalled()
    {
        // Each message is cut at its first space, leaving the member's name, and sorted so that
        // report order does not matter. Comparing the whole list means that any further skipped
        // member fails the test.
        Assert.Equal(["Fx.Buffer.Data", "Fx.Required.ctor"], run.Skipped.Select(m => m[..m.IndexOf(' ')]).Order());
        // An abstract class, an interface and a delegate type: none gets a constructor entry.
        Assert.DoesNotContain(".Ctor(", run.Binding("Fx_Keywords"));
        Assert.DoesNotContain(".Ctor(", run.Binding("Fx_IShape"));
        Assert.DoesNotContain(".Ctor(", run.Binding("Fx_Combine"));
    }

    /// <summary>
    /// With a DiagnosticId the compiler reports use of the member under FX0001 instead of CS0618,
    /// so silencing the usual ids is not enough and the warning would fail AssertCompiles.
    /// </summary>
    [Fact]
    public void ObsoleteWithItsOwnId_IsCalledWithThatIdSilenced()
    {
        Assert.Contains(".Method(\"Legacy\", false, &Legacy_0)", run.Binding("Fx_Odd"));
        Assert.All(run.Generated, t => Assert.Contains("#pragma warning disable CS0612, CS0618, FX0001 ", t.ToString()));
    }

    /// <summary>
    /// The snippets follow the parameter order. 4000000000 is above int.MaxValue (2147483647) and
    /// carries a u suffix, ulong.MaxValue is written out in full with UL, and Big.Low becomes a
    /// cast of its underlying long.MinValue. The last snippet is the null default of the string
    /// parameter, written as default.
    /// </summary>
    [Fact]
    public void Defaults_KeepTheirExactValues() =>
        TextAssert.InOrder(run.Function("Fx_Odd", "Defaults_0"), "'q'", "1.5m", "double.NaN", "float.NegativeInfinity",
            "(global::Fx.Big)(long.MinValue)", "4000000000u", "long.MinValue", "18446744073709551615UL", "(sbyte)-3", ": default)");
}
