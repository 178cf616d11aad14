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
            var table = ReadSymbols(File.ReadAllBytes(path), [exportedAnchor, .. names]);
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

    private static Dictionary<string, ulong>? ReadSymbols(byte[] elf, string[] wanted)
    {
        // ELF64, little endian only.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strsh = span.Slice((int)(shoff + link * shentsize), shentsize);
            var stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strsh[0x18..]);
            if (entsize < 24) return null;
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                var sym = span.Slice((int)s, 24);
                var nameOff = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var type = sym[4] & 0xF;
                if (type != 2) continue; // functions only
                var start = (int)(stroff + nameOff);
                var end = span[start..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(start, end));
                if (want.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
