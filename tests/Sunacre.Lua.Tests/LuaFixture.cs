using System.Runtime.InteropServices;
using SampleLogic;
using Sunacre.Lua.Binding;

namespace Sunacre.Lua.Tests;

/// <summary>The fixture types scripts reach in these tests.</summary>
[LuaExport(typeof(SampleResources), typeof(SampleResources.State), typeof(SampleApp), typeof(SampleSink))]
internal static partial class SampleExports;

/// <summary>Fresh hosts and fixture files for the tests.</summary>
internal static class LuaFixture
{
    public static readonly IReadOnlyList<Type> SampleTypes = SampleExports.Bindings.Types;

    public static string Folder(string relative) => Path.Combine(AppContext.BaseDirectory, "Fixtures", relative);

    /// <summary>Scripts of the tests may use files below the temporary folder (their own folders) and the fixtures.</summary>
    public static readonly LuaHostOptions Options = new()
    {
        Files = new FileRoots().Add(Path.GetTempPath(), writable: true).Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"), writable: false),
    };

    public static LuaHost NewHost() => new(SampleExports.Bindings, Options);

    /// <summary>A new host that has run the fixture <paramref name="file"/>.</summary>
    public static LuaHost HostWith(string file)
    {
        var host = NewHost();
        host.Run(File.ReadAllBytes(Folder(file)), file);
        return host;
    }

    /// <summary>The precompiled form of <paramref name="source"/>, made by a bare state of the same runtime.</summary>
    public static byte[] BinaryChunk(string source)
    {
        LuaRuntime.EnsureBound();
        using var state = new KeraLua.Lua();
        Assert.Equal(KeraLua.LuaStatus.OK, state.LoadString(source));
        var bytes = new List<byte>();
        KeraLua.LuaWriter writer = (_, data, size, _) =>
        {
            var chunk = new byte[(int)size];
            Marshal.Copy(data, chunk, 0, chunk.Length);
            bytes.AddRange(chunk);
            return 0;
        };
        state.Dump(writer, IntPtr.Zero, false);
        GC.KeepAlive(writer);
        return [.. bytes];
    }

    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sunacre-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
