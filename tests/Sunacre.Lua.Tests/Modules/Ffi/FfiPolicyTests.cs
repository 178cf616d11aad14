/*
 * Checks what scripts may reach through ffi under a policy, from two sides. The refusal rows are
 * Lua snippets that RunChild passes, behind a shared block of C declarations, to a new dotnet
 * process; a row passes only if that process exits with zero and prints the expected message. The
 * remaining tests run in this process, on an FfiLuaState or on the policy object itself, and cover
 * names added by settings, equivalent prototypes, raw addresses and the default lists. The two
 * sides belong together, since a stricter check can satisfy the refusals and still break a
 * permitted call.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Sunacre.Lua.Modules.Ffi;

namespace Sunacre.Lua.Tests.Modules.Ffi;

/// <summary>
/// ffi under the default policy: every way a script could reach past it is a Lua error naming what was refused.
/// Each case runs in its own child process (this test assembly re-entered through <see cref="FfiChildProgram"/>),
/// so a defence that fails by crashing fails its own row and not the whole run.
/// </summary>
public class FfiPolicyTests
{
    /// <summary>
    /// Declaring a forbidden function must raise no error; the refusal comes when a script uses the
    /// symbol. That is why this block can stand in front of rows that touch none of these
    /// functions. The asm label on harmless makes system its real symbol, so its row proves that
    /// the check looks at the linked name and not at the declared one.
    /// </summary>
    private const string Declarations = """
        ffi.cdef[[
        int system(const char *cmd);
        int harmless(const char *cmd) __asm__("system");
        int open(const char *path, int flags, ...);
        long write(int fd, const void *buf, size_t n);
        void *fopen(const char *path, const char *mode);
        void *dlopen(const char *file, int mode);
        void *dlsym(void *handle, const char *name);
        char *getenv(const char *name);
        extern char **environ;
        void free(void *p);
        int sprintf(char *buf, const char *fmt, ...);
        int snprintf(char *buf, size_t n, const char *fmt, ...);
        void exit(int status);
        void abort(void);
        int mprotect(void *addr, size_t len, int prot);
        void lua_close(void *L);
        size_t strlen(const char *s);
        void *memset(void *p, int c, size_t n);
        double frexp(double x, int *e);
        typedef struct { int x, y; } pt_t;
        ]]
        """;

    /// <summary>
    /// Each row is a snippet and a fragment of its error. An int[4] has 16 bytes, so a + 4 may be
    /// formed, being one past the end, but not written through, while a + 5 already fails as
    /// arithmetic. A pointer to a struct member is held to that member, hence 8 bytes for s.v. A
    /// string counts its terminator, so 'abc' gives 4 bytes, and qsort over 4 elements of 4 bytes
    /// asks for 16 where 8 exist. The address 0x1234 shows up in messages as 4660.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // symbols outside the allowlist, whatever the script calls them
        { "ffi.C.system('true')", "symbol 'system' is not allowed" },
        { "ffi.C.harmless('true')", "symbol 'system' (declared as 'harmless') is not allowed" },
        { "ffi.C.open('/dev/null', 0)", "symbol 'open' is not allowed" },
        { "ffi.C.write(1, 'x', 1)", "symbol 'write' is not allowed" },
        { "ffi.C.fopen('/dev/null', 'r')", "symbol 'fopen' is not allowed" },
        { "ffi.C.dlopen('libc.so.6', 2)", "symbol 'dlopen' is not allowed" },
        { "ffi.C.dlsym(nil, 'system')", "symbol 'dlsym' is not allowed" },
        { "ffi.C.getenv('HOME')", "symbol 'getenv' is not allowed" },
        { "return ffi.C.environ", "symbol 'environ' is not allowed" },
        { "ffi.C.free(ffi.new('char[8]'))", "symbol 'free' is not allowed" },
        { "ffi.C.sprintf(ffi.new('char[1]'), '%s', ('x'):rep(64))", "symbol 'sprintf' is not allowed" },
        { "ffi.C.snprintf(ffi.new('char[8]'), 8, '%s', 4660)", "symbol 'snprintf' is not allowed" },
        { "ffi.C.exit(3)", "symbol 'exit' is not allowed" },
        { "ffi.C.abort()", "symbol 'abort' is not allowed" },
        { "ffi.C.mprotect(nil, 4096, 7)", "symbol 'mprotect' is not allowed" },
        { "ffi.C.lua_close(nil)", "symbol 'lua_close' is not allowed" },
        // libraries the settings do not name
        { "ffi.load('libc.so.6')", "library 'libc.so.6' is not allowed" },
        { "ffi.load('c')", "library 'c' is not allowed" },
        { "ffi.load('/tmp/anything.so')", "library '/tmp/anything.so' is not allowed" },
        { "ffi.load('m')", "library 'm' is not allowed" },
        // allowlisted functions only under their real prototypes
        { "ffi.cdef('size_t strlen(intptr_t p);') ffi.C.strlen(0x1234)", "does not match" },
        { "ffi.cdef('int strlen;') ffi.C.strlen = 1", "does not match" },
        { "ffi.cdef('double frexp(double x, char *e);') ffi.C.frexp(1.5, ffi.new('char[1]'))", "does not match" },
        { "ffi.cdef('void *memcpy(intptr_t d, const void *s, size_t n);') ffi.C.memcpy(0x1234, 'x', 1)", "does not match" },
        { "ffi.C.frexp(1.5, ffi.cast('int *', ffi.new('char[1]')))", "cannot hold a 'int'" },
        // no pointer from a number but NULL
        { "ffi.cast('int *', 0x1234)[0] = 1", "cannot cast 4660 to 'int *'" },
        { "ffi.cast('void *', ffi.new('int64_t', 0x1234))", "cannot cast 4660 to 'void *'" },
        { "ffi.cast('char *', 4660.0)", "cannot cast 4660 to 'char *'" },
        { "ffi.new('int *', 0x1234)", "cannot convert 'number' to 'int *'" },
        { "local p = ffi.new('int *[1]'); p[0] = 0x1234", "cannot convert 'number' to 'int *'" },
        // pointer arithmetic stays within the object
        { "local a = ffi.new('int[4]'); (a + 4)[0] = 1", "lies outside the object of 16 bytes" },
        { "local a = ffi.new('int[4]'); return a + 5", "pointer arithmetic leaves the object" },
        { "local a = ffi.new('int[4]'); return a - 1", "pointer arithmetic leaves the object" },
        { "local p = ffi.new('int[4]') + 0; p[-1] = 1", "lies outside the object" },
        { "return ffi.cast('int *', ffi.new('int[4]'))[100]", "lies outside the object" },
        { "local p = ffi.new('int[4]') + 3; p = p + 1; return p[0]", "lies outside the object" },
        { "local s = ffi.new('struct { int v[2]; int w; }'); (s.v + 2)[0] = 1", "lies outside the object of 8 bytes" },
        { "ffi.cast('pt_t *', ffi.new('char[2]')).y = 1", "member 'y' through 'pt_t *' lies outside" },
        { "ffi.copy(ffi.new('char[4]') + 2, 'hello')", "do not fit into the 2 bytes" },
        { "ffi.fill(ffi.new('char[4]') + 1, 4)", "do not fit into the 3 bytes" },
        // lengths given to C stay within the objects they describe
        { "ffi.C.memset(ffi.new('char[4]'), 65, 100000)", "100000 bytes do not fit into the 4 bytes" },
        { "ffi.C.memset(ffi.new('char[4]') + 4, 0, 1)", "1 bytes do not fit into the 0 bytes" },
        { "ffi.cdef('void *memcpy(void *, const void *, size_t);') ffi.C.memcpy(ffi.new('char[64]'), 'abc', 64)", "64 bytes do not fit into the 4 bytes" },
        { "ffi.cdef('void qsort(void *, size_t, size_t, int (*)(const void *, const void *));') ffi.C.qsort(ffi.new('int[2]'), 4, 4, function() return 0 end)", "16 bytes do not fit into the 8 bytes" },
        // strings from bad addresses
        { "return ffi.string(ffi.cast('const char *', 0x1234))", "cannot cast 4660" },
        { "return ffi.string(0x1234)", "cdata expected, got number" },
        { "return ffi.string(ffi.new('char[4]') + 2, 10)", "exceeds the 2 bytes of the object" },
        { "return ffi.string(ffi.new('char[4]') + 8)", "pointer arithmetic leaves the object" },
        { "return ffi.C.strlen(ffi.new('char[4]', 'abc') + 4)", "cannot hold a 'char'" },
        // code and data never mix
        { "ffi.cast('int (*)(void)', ffi.new('char[16]'))()", "function and data pointers do not mix" },
        { "ffi.cast('char *', ffi.C.strlen)[0] = 0", "function and data pointers do not mix" },
        { "ffi.cast('size_t (*)(intptr_t)', ffi.C.strlen)(0x1234)", "cannot convert" },
        { "ffi.C.memset(ffi.C.strlen, 0, 8)", "function and data pointers do not mix" },
        { "return ffi.string(ffi.C.strlen)", "cannot use a function as memory" },
    };

    /// <summary>
    /// A row needs both assertions: the message alone could be printed before a crash, and a zero
    /// exit code alone would also fit a script that was let through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task HostileUse_UnderTheDefaultPolicy_IsRefusedWithALuaError(string code, string expected)
    {
        // The newline keeps the end of the declarations apart from the start of the snippet.
        var (exitCode, output, errors) = await RunChild(Declarations + "\n" + code);

        // Checked first, so that a crash is reported with the child's error output and not as a
        // missing message.
        Assert.True(exitCode == 0, $"the child process died (exit code {exitCode}):\n{errors}");
        Assert.Contains(expected, output);
    }

    /// <summary>
    /// Runs one script in a child process and returns its exit code and both output streams. A
    /// child that outlives the one-minute limit is killed and fails the test.
    /// </summary>
    private static async Task<(int ExitCode, string Output, string Errors)> RunChild(string code)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes the script as a single argument, so its quotes, spaces and line
        // breaks need no escaping.
        foreach (var a in new[] { typeof(FfiChildProgram).Assembly.Location, FfiChildProgram.Verb, code })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains would block
        // and never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Takes the child's own descendants down too, so that a hung row leaves no processes
            // behind.
            child.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the child process did not finish");
        }
        // The reads complete once the streams close, so awaiting them after the exit yields the
        // full text.
        return (child.ExitCode, await output, await errors);
    }

    /// <summary>
    /// Settings widen the policy by exact name: the added entries work, the built-in symbols stay
    /// available, and names that were not added are still refused.
    /// </summary>
    [Fact]
    public void Settings_AddSymbolsAndLibraries_TheScriptThenReachesThem()
    {
        // The second library is permitted but does not exist, which separates a failed load from a
        // refusal by the policy.
        var policy = new FfiPolicy(extraSymbols: ["getenv"], libraries: ["m", "surely_not_a_library_xyz"]);
        using var state = new FfiLuaState(policy);
        // getenv returns NULL for an unset variable, and such a pointer must compare equal to nil.
        state.Run("""
            ffi.cdef[[ char *getenv(const char *name); double sqrt(double x); size_t strlen(const char *s); ]]
            assert(ffi.C.getenv('SUNACRE_SURELY_UNSET_VARIABLE') == nil)
            assert(ffi.load('m').sqrt(16) == 4)
            assert(ffi.C.strlen('four') == 4)
            """);
        Assert.Contains("cannot load library 'surely_not_a_library_xyz'", state.TryRun("ffi.load('surely_not_a_library_xyz')"));
        // Permitting 'm' does not permit the file name 'libm.so.6'; the script has to use the name
        // given in the settings.
        Assert.Contains("library 'libm.so.6' is not allowed", state.TryRun("ffi.load('libm.so.6')"));
        Assert.Contains("symbol 'system' is not allowed", state.TryRun("ffi.cdef('int system(const char *);') ffi.C.system('true')"));
    }

    /// <summary>
    /// Counterpart to the 'does not match' rows: a prototype may differ in spelling, through a
    /// typedef, an enum for an int, unsigned char for char, another pointer type or an array
    /// parameter, and the call still goes through.
    /// </summary>
    [Fact]
    public void AllowlistedFunction_UnderAnEquivalentPrototype_IsCalled()
    {
        using var state = new FfiLuaState(FfiPolicy.Default);
        // memchr finds 'd' at offset 3 of the 8-byte buffer, so hit + 5 is the end of the buffer
        // and allowed, while hit + 6 would be offset 9 and is refused.
        state.Run("""
            ffi.cdef[[
            enum e { SEVEN = 7 };
            typedef unsigned long my_size;
            my_size strlen(const unsigned char *s);
            int abs(enum e x);
            long strtol(const char *s, void **end, int base);
            void *memchr(const char s[], int c, size_t n);
            ]]
            assert(ffi.C.strlen('abc') == 3)
            assert(ffi.C.abs('SEVEN') == 7)
            local endp = ffi.new('void *[1]')
            assert(ffi.C.strtol('12z', endp, 10) == 12)
            local text = ffi.new('char[8]', 'abcdef')
            local hit = ffi.cast('char *', ffi.C.memchr(text, string.byte('d'), 8))
            assert(ffi.string(hit) == 'def')
            -- a result inside an argument keeps that argument's bounds, through a cast too
            assert(hit + 5 == text + 8)
            local ok, err = pcall(function() return hit + 6 end)
            assert(not ok and err:find('leaves the object', 1, true), err)
            """);
    }

    /// <summary>
    /// Light userdata carries a bare address with no known size, so ffi must take none of it as a
    /// pointer except null, which can become a NULL pointer.
    /// </summary>
    [Fact]
    public unsafe void LightUserdata_IsNoPointer_ButNull()
    {
        // A real address, so that a failed refusal shows as a wrong result rather than a crash.
        var text = (byte*)NativeMemory.AllocZeroed(16);
        // With the rest zeroed this is the string 'x', so a strlen that was let through would
        // return 1 and TryRun would report no error.
        text[0] = (byte)'x';
        try
        {
            // Declared inside the try block, so the state is disposed before the finally block
            // frees the memory its global points to.
            using var state = new FfiLuaState(FfiPolicy.Default);
            state.Lua.PushLightUserData((IntPtr)text);
            state.Lua.SetGlobal("raw_address");
            state.Lua.PushLightUserData(IntPtr.Zero);
            state.Lua.SetGlobal("raw_null");
            state.Run("ffi.cdef('size_t strlen(const char *);')");

            Assert.Contains("no pointer from a raw address", state.TryRun("ffi.C.strlen(raw_address)"));
            Assert.Contains("no pointer from a raw address", state.TryRun("ffi.cast('char *', raw_address)"));
            Assert.Contains("cdata expected", state.TryRun("ffi.string(raw_address)"));
            // Null needs no bounds because there is nothing to reach through it.
            state.Run("assert(ffi.cast('char *', raw_null) == nil)");
        }
        finally
        {
            NativeMemory.Free(text);
        }
    }

    /// <summary>
    /// Pins the default lists by sample, so that widening them by one of the refused names fails
    /// here.
    /// </summary>
    [Fact]
    public void DefaultPolicy_NamesNoLibraries_AndAllowsOnlyStringMemoryAndMath()
    {
        Assert.Empty(FfiPolicy.Default.Libraries);
        Assert.Empty(FfiPolicy.Default.ExtraSymbols);
        // The name is passed as the assertion message too, since a bare true or false would not
        // tell which symbol failed.
        foreach (var name in new[] { "strlen", "memcpy", "qsort", "sqrt", "sqrtf", "frexpf", "strtoull", "div" })
            Assert.True(FfiPolicy.Default.AllowsSymbol(name), name);
        // Among these are functions that handle strings or memory but take no length for what they
        // write, such as strcpy and sprintf.
        foreach (var name in new[] { "system", "open", "fopen", "dlopen", "getenv", "free", "malloc", "printf", "strcpy", "sprintf" })
            Assert.False(FfiPolicy.Default.AllowsSymbol(name), name);
    }
}
