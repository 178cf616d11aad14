using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sunacre.Lua.Tests.Modules.Ffi;

/// <summary>
/// Runs ffi workloads with glibc's malloc perturbation on: freed memory is overwritten and new memory is
/// pre-filled, so a dangling or uninitialised read shows up as wrong data, and glibc aborts on heap damage.
/// The same fixtures also run in a child test process under glibc's checking allocator (MALLOC_CHECK_=3).
/// </summary>
public partial class FfiMemoryTests
{
    private const int MPerturb = -6;

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    [Theory]
    [InlineData("guards.lua")]
    [InlineData("libc_calls.lua")]
    [InlineData("structs.lua")]
    [InlineData("metatypes.lua")]
    [InlineData("pointers.lua")]
    [InlineData("callbacks.lua")]
    public void Fixture_UnderMallocPerturbation_Passes(string file)
    {
        // In the checked child the environment already sets perturbation for the whole process.
        bool set = Environment.GetEnvironmentVariable("MALLOC_PERTURB_") == null;
        if (set) mallopt(MPerturb, 0xA5);
        try
        {
            using var state = new FfiLuaState();
            state.RunFixture(file);
            state.Run("collectgarbage(); collectgarbage()");
        }
        finally
        {
            if (set) mallopt(MPerturb, 0);
        }
    }

    private const string ChildMarker = "SUNACRE_FFI_MALLOC_CHILD";

    [Fact]
    public async Task Fixtures_UnderCheckingAllocator_Pass()
    {
        if (Environment.GetEnvironmentVariable(ChildMarker) != null) return;
        var triplet = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        var debugLib = new[] { "/lib/" + triplet, "/usr/lib/" + triplet }
            .Select(d => Path.Combine(d, "libc_malloc_debug.so.0")).FirstOrDefault(File.Exists);
        Assert.True(debugLib != null, "glibc's libc_malloc_debug.so.0 is part of libc6 and should be present");

        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "test", typeof(FfiMemoryTests).Assembly.Location, "--nologo",
                                  "--filter", "FullyQualifiedName~FfiMemoryTests.Fixture_UnderMallocPerturbation_Passes" })
            psi.ArgumentList.Add(a);
        psi.Environment["LD_PRELOAD"] = debugLib;
        psi.Environment["MALLOC_CHECK_"] = "3";
        psi.Environment["MALLOC_PERTURB_"] = "165";
        psi.Environment[ChildMarker] = "1";

        using var child = Process.Start(psi)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the checked child test run did not finish");
        }
        var output = await stdout + await stderr;
        Assert.True(child.ExitCode == 0, "checked child run failed:\n" + output);
        Assert.Contains("Passed!", output);
    }

    [Fact]
    public void ManyStates_OpenedAndClosed_ForgetTheirState()
    {
        for (int i = 0; i < 50; i++)
        {
            using var state = new FfiLuaState();
            state.Run("""
                ffi.cdef('typedef struct { int v; } s_t; size_t strlen(const char *);')
                local keep = {}
                for j = 1, 100 do keep[j] = ffi.gc(ffi.new('s_t', j), function() end) end
                assert(ffi.C.strlen('four') == 4)
                """);
        }
        // Closing a state runs its sentinel's finalizer; only states of running tests remain.
        Assert.True(Sunacre.Lua.Modules.Ffi.FfiState.LiveCount < 20);
    }
}
