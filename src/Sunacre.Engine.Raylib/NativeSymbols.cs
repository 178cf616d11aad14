using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Sunacre.Engine.Raylib;

/// <summary>
/// Addresses of functions a loaded shared library keeps private, from the library file's own symbol table
/// (ELF .symtab), placed relative to one of its exported functions. Used only where the window library exports
/// no way to reach what it holds; null whenever the file, its table or the symbols are not what is expected.
/// </summary>
internal static class NativeSymbols
{
    private const uint SymTab = 2;

    /// <summary>The library's path as mapped into this process, or null.</summary>
    public static string? MappedPath(string fileNamePrefix)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                if (Path.GetFileName(path).StartsWith(fileNamePrefix, StringComparison.Ordinal)) return path;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The addresses of <paramref name="names"/> in the loaded library, or null when any is missing.</summary>
    public static Dictionary<string, IntPtr>? Resolve(string path, string exportedAnchor, params string[] names)
    {
        try
        {
            if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, exportedAnchor, out var anchor)) return null;
            var table = ReadSymbols(path, [exportedAnchor, .. names]);
            if (table is null || !table.TryGetValue(exportedAnchor, out var anchorValue) || anchorValue == 0) return null;
            var bias = (long)anchor - (long)anchorValue;
            var result = new Dictionary<string, IntPtr>();
            foreach (var n in names)
            {
                if (!table.TryGetValue(n, out var v) || v == 0) return null;
                result[n] = (IntPtr)(bias + (long)v);
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    // Only the headers and the symbol and string tables are read: a tenth of the file.
    private static Dictionary<string, ulong>? ReadSymbols(string path, string[] wanted)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        byte[] Read(long offset, long count)
        {
            if (offset < 0 || count < 0 || offset + count > length || count > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(count), "past the end of the file");
            var bytes = new byte[count];
            for (var at = 0; at < bytes.Length;)
            {
                var n = RandomAccess.Read(file, bytes.AsSpan(at), offset + at);
                if (n <= 0) throw new IOException("the file ended early");
                at += n;
            }
            return bytes;
        }

        // ELF64, little endian only.
        var header = Read(0, 64);
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1) return null;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (shentsize < 0x40) return null;
        var sections = Read(shoff, (long)shnum * shentsize);
        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < shnum; i++)
        {
            var sh = sections.AsSpan(i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link < 0 || link >= shnum) return null;
            var strsh = sections.AsSpan(link * shentsize, shentsize);
            var strings = Read((long)BinaryPrimitives.ReadUInt64LittleEndian(strsh[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strsh[0x20..]));
            var symbols = Read(off, size);
            for (long s = 0; s + entsize <= size; s += entsize)
            {
                var sym = symbols.AsSpan((int)s, 24);
                var type = sym[4] & 0xF;
                if (type != 2) continue; // functions only
                var start = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (start >= strings.Length) continue;
                var end = strings.AsSpan(start).IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(strings, start, end);
                if (want.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}

/// <summary>
/// The window library's private functions this backend reaches (input callbacks, the context switch), found
/// once. <see cref="Prefetch"/> looks them up on a worker while the window opens.
/// </summary>
internal static class WindowLibrary
{
    private static readonly string[] Names =
    [
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback",
        "glfwSetCharCallback", "glfwMakeContextCurrent",
    ];

    private static Task<Dictionary<string, IntPtr>?>? lookup;

    public static void Prefetch()
    {
        if (OperatingSystem.IsLinux()) Interlocked.CompareExchange(ref lookup, Task.Run(Find), null);
    }

    /// <summary>The functions by name, or null when the library or its symbol table is not what is expected.</summary>
    public static Dictionary<string, IntPtr>? Functions
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            Prefetch();
            return lookup!.GetAwaiter().GetResult();
        }
    }

    private static Dictionary<string, IntPtr>? Find()
    {
        try
        {
            // The same file the bindings' calls load; loading it here first changes nothing for them.
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _)) return null;
            return NativeSymbols.MappedPath("libraylib") is { } path ? NativeSymbols.Resolve(path, "PollInputEvents", Names) : null;
        }
        // Without the functions the window still opens, with its input polled.
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or IOException) { return null; }
    }
}
