using Sunacre.Lua.Modules.Ffi;

namespace Sunacre.Lua.Tests.Modules.Ffi;

/// <summary>
/// The test assembly's entry point, which the test runner never calls. With "ffi-child CODE" it runs one chunk
/// in a fresh Lua state under the default ffi policy and prints the error the chunk raised, so that a case
/// which could end the process ends only its own child.
/// </summary>
public static class FfiChildProgram
{
    public const string Verb = "ffi-child";
    public const string NoError = "<no error>";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Verb) return 2;
        using var state = new FfiLuaState(FfiPolicy.Default);
        Console.Out.Write(state.TryRun(args[1]) ?? NoError);
        return 0;
    }
}
