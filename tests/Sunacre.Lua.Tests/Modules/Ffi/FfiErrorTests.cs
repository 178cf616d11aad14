/*
 * Runs faulty scripts against the ffi module and checks the Lua errors they raise. The table of
 * cases pairs a script with part of its message, and one theory runs each pair in a fresh state
 * loaded with the shared declarations, then makes a good C call in the same state. Two further
 * tests cover a union passed by value and thousands of caught errors in one state.
 */
namespace Sunacre.Lua.Tests.Modules.Ffi;

/// <summary>Bad input is a Lua error with a clear message, raised at the script's line, and the state lives on.</summary>
public class FfiErrorTests
{
    /// <summary>
    /// Loaded into the state before each case, so the scripts can use pt_t, strlen, sqrt and
    /// snprintf without declaring them. The function with the long made-up name is declared here
    /// but expected in no library, so calling it passes the declaration check and fails at symbol
    /// lookup, unlike nothing_declared, which fails for want of a declaration.
    /// </summary>
    private const string Decls = """
        ffi.cdef[[
        size_t strlen(const char *s);
        double sqrt(double x);
        int snprintf(char *buf, size_t n, const char *fmt, ...);
        int no_such_function_in_any_library_xyz(void);
        typedef struct { int x; } pt_t;
        void qsort(void *base, size_t n, size_t size, int (*cmp)(const void *, const void *));
        union u { int i; float f; };
        ]]
        """;

    /// <summary>
    /// Each script stays on one line, because the check wants the error at test:1:. The expected
    /// text is a part of the message, not the whole. Bounds count from zero, so int[10] takes 0 to
    /// 9 and index 10 is refused; in int[2][2] the first index, 1, is good and the second, 2, is
    /// not. The rep calls build declarations up to 100000 levels deep, which must meet the nesting
    /// limit, since unbounded recursion could overflow the thread's stack and end the test process.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // bad declarations
        { "ffi.cdef('int f(')", "bad C declaration: parameter type expected near '<eof>' (line 1)" },
        { "ffi.cdef('struct s { int a : 3; };')", "bit fields are not supported" },
        { "ffi.cdef('foo_t x;')", "declaration specifier expected near 'foo_t'" },
        { "ffi.cdef('#include <stdio.h>')", "the preprocessor is not supported" },
        { "ffi.cdef('struct s { int a; int a; };')", "duplicate field 'a'" },
        { "ffi.cdef('typedef int t; typedef long t;')", "attempt to redefine 't'" },
        { "ffi.cdef('int a[-1];')", "negative array size" },
        { "ffi.cdef('struct __attribute__((packed)) p { char c; int i; };')", "packed structs are not supported" },
        { "ffi.cdef('long double x;')", "long double is not supported" },
        { "ffi.cdef(('int (' ):rep(100000) .. 'x')", "declaration nested too deeply" },
        { "ffi.typeof('int' .. ('*'):rep(100000))", "declaration nested too deeply" },
        { "ffi.cdef('enum e { A = ' .. ('-'):rep(100000) .. '1 };')", "declaration nested too deeply" },
        { "ffi.cdef(('struct { ' ):rep(1000))", "declaration nested too deeply" },
        { "ffi.cdef(42)", "bad argument #1 to 'cdef' (string expected, got number)" },
        { "ffi.new('struct nope')", "size is unknown" },
        { "ffi.typeof('int int')", "too many types" },
        // calls
        { "ffi.C.strlen()", "wrong number of arguments for 'strlen' (expected 1, got 0)" },
        { "ffi.C.strlen('a', 'b')", "wrong number of arguments for 'strlen' (expected 1, got 2)" },
        { "ffi.C.strlen(42)", "bad argument #1 to 'strlen' (cannot convert 'number' to 'char *')" },
        { "ffi.C.sqrt('x')", "bad argument #1 to 'sqrt' (cannot convert 'string' to 'double')" },
        { "ffi.C.sqrt({})", "cannot convert 'table' to 'double'" },
        { "ffi.C.snprintf()", "expected 3 or more, got 0" },
        { "ffi.C.snprintf(ffi.new('char[4]'), 4, '%s', {})", "cannot pass a table as a variable argument" },
        { "ffi.C.nothing_declared()", "missing declaration for symbol 'nothing_declared'" },
        { "ffi.C.no_such_function_in_any_library_xyz()", "undefined symbol 'no_such_function_in_any_library_xyz'" },
        { "ffi.load('surely_not_a_library_xyz')", "cannot load library 'surely_not_a_library_xyz'" },
        { "ffi.new('pt_t')()", "'pt_t' is not callable" },
        // indexing
        { "local a = ffi.new('int[10]'); return a[10]", "index 10 is out of range for 'int[10]' (0..9)" },
        { "local a = ffi.new('int[10]'); a[-1] = 5", "index -1 is out of range for 'int[10]'" },
        { "local a = ffi.new('int[?]', 3); return a[3]", "index 3 is out of range for 'int[3]'" },
        { "local a = ffi.new('int[2][2]'); return a[1][2]", "index 2 is out of range for 'int[2]'" },
        { "local a = ffi.new('int[10]'); return a[1.5]", "not an integer" },
        { "local p = ffi.new('pt_t'); return p.y", "has no member named 'y'" },
        { "local p = ffi.new('pt_t'); p.x = 'seven'", "cannot convert 'string' to 'int'" },
        { "local p = ffi.new('pt_t'); p.x = nil", "cannot convert 'nil' to 'int'" },
        // initializers and conversions
        { "ffi.new('int[2]', 1, 2, 3)", "too many initializers for 'int[2]'" },
        { "ffi.new('int[2]', {1, 2, 3})", "too many initializers for 'int[2]'" },
        { "ffi.new('char[3]', 'abcd')", "string of length 4 does not fit into 'char[3]'" },
        { "ffi.new('int[?]', -1)", "negative number of elements" },
        { "ffi.new('int[?]')", "number of elements expected" },
        { "ffi.new('char[?]', 2^40)", "cannot allocate" },
        { "ffi.cast('pt_t', 1)", "cannot cast to 'pt_t'" },
        { "local s = ffi.new('pt_t'); s.x = ffi.new('pt_t')", "cannot convert 'pt_t' to 'int'" },
        { "local p = ffi.new('int *[1]'); p[0] = ffi.new('double[1]')", "cannot convert 'double[1]' to 'int *'" },
        { "local p = ffi.new('char *[1]'); p[0] = 'text'", "cannot convert 'string' to 'char *'" },
        // memory functions refuse to overrun objects of known size
        { "ffi.copy(ffi.new('char[4]'), 'hello')", "do not fit into the 4 bytes of the destination" },
        { "ffi.copy(ffi.new('char[8]'), ffi.new('char[4]'), 8)", "exceed the 4 bytes of the source" },
        { "ffi.copy(ffi.new('char[8]'), 'ab', 5)", "is outside the string" },
        { "ffi.fill(ffi.new('char[4]'), 5)", "do not fit into the 4 bytes of the destination" },
        { "ffi.string(ffi.new('char[4]'), 5)", "exceeds the 4 bytes of the object" },
        { "ffi.string(nil)", "cannot convert 'nil' to 'const char *'" },
        { "return ffi.C.sqrt(1) .. ffi.new('int[1]')", "attempt to concatenate" },
        { "return #ffi.new('int[3]')", "attempt to get length of a cdata<int[3]> value" },
        { "ffi.metatype('int', {})", "struct or union expected" },
        { "ffi.gc(42, print)", "cdata expected, got number" },
    };

    /// <summary>
    /// A state per case keeps one script's declarations, such as typedef int t, out of the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInput_RaisesLuaError_AtTheScriptLine(string code, string expected)
    {
        using var state = new FfiLuaState();
        state.Run(Decls);
        var err = state.TryRun(code);
        // TryRun gives null when the script raised nothing, so this catches bad input that was
        // accepted.
        Assert.NotNull(err);
        Assert.Contains(expected, err);
        // The prefix is the chunk name and line, which shows that the error is blamed on the
        // script and not on a spot inside the module.
        Assert.StartsWith("test:1:", err);
        // The state is intact after the error.
        state.Run("assert(ffi.C.strlen('abc') == 3)");
    }

    [Fact]
    public void UnionByValue_IsRefusedWithItsName()
    {
        using var state = new FfiLuaState();
        // The declaration itself is accepted; the refusal comes when the function is called with a
        // union value.
        state.Run("ffi.cdef[[ union u { int i; float f; }; int timegm(union u x); ]]");
        var err = state.TryRun("ffi.C.timegm(ffi.new('union u'))");
        Assert.Contains("passing a union by value is not supported", err);
    }

    [Fact]
    public void ManyErrors_InOneState_LeaveTheStackBalanced()
    {
        using var state = new FfiLuaState();
        state.Run(Decls);
        // Taken after the declarations, so only what the loop leaves behind can change it.
        int top = state.Lua.GetTop();
        // Each round fails in three places: the argument count of a call, an index outside 0..1 of
        // int[2], and a struct cut off in the parser. That makes 6000 caught errors; pcall returns
        // false for each, and an accepted input would stop the loop at its assert.
        state.Run("""
            for i = 1, 2000 do
              assert(not pcall(ffi.C.strlen))
              assert(not pcall(function() return ffi.new('int[2]')[5] end))
              assert(not pcall(ffi.cdef, 'struct {'))
            end
            """);
        Assert.Equal(top, state.Lua.GetTop());
    }
}
