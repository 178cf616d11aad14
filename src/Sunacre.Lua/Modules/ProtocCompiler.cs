extern alias ProtobufNet;
using System.Text;
using NetReflection = ProtobufNet::Google.Protobuf.Reflection;

namespace Sunacre.Lua.Modules;

/// <summary>
/// One compilation of protoc: a .proto text to descriptor-set bytes. Imports resolve from the texts the
/// compiler compiled before, then from the files found in its search paths (each read once, through
/// <see cref="ModuleFiles"/>). The files read are kept so the compiler remembers them too.
/// </summary>
internal sealed class ProtocCompiler(KeraLua.Lua lua, IReadOnlyDictionary<string, string> sources, IReadOnlyList<string> paths)
{
    private readonly Dictionary<string, string?> files = new(StringComparer.Ordinal);

    /// <summary>The texts read from files during this compilation, by the name they were imported under.</summary>
    public IEnumerable<KeyValuePair<string, string>> FilesRead =>
        files.Where(f => f.Value != null).Select(f => new KeyValuePair<string, string>(f.Key, f.Value!));

    /// <summary>The text of the file <paramref name="name"/> from the first search path that has it.</summary>
    public string ReadFile(string name) =>
        Find(name) ?? throw new LuaModuleException(
            $"cannot open {name}: not found in the search paths ({string.Join(", ", paths.Select(p => $"'{p}'"))})");

    /// <summary>
    /// The name a file is known by in the set, as protoc names it: a rooted path becomes relative to the first
    /// search path that holds it (else its file name); other names stand as given.
    /// </summary>
    public string ImportName(string file)
    {
        if (!Path.IsPathRooted(file))
            return file;
        foreach (var path in paths)
        {
            if (path.Length == 0 || !Path.IsPathRooted(path))
                continue;
            var relative = Path.GetRelativePath(path, file);
            if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
                return relative.Replace(Path.DirectorySeparatorChar, '/');
        }
        return Path.GetFileName(file);
    }

    /// <summary>Compiles <paramref name="text"/> named <paramref name="name"/>; with imports in the set or without.</summary>
    public byte[] Compile(string name, string text, bool includeImports)
    {
        var set = new NetReflection.FileDescriptorSet { FileSystem = new Imports(this, name, text) };
        set.AddImportPath(""); // import names are looked up as they stand, by Imports
        set.Add(name, true, new StringReader(text));
        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0)
            throw new LuaModuleException(string.Join("\n", errors.Select(e => $"{e.File}:{e.LineNumber}:{e.ColumnNumber}: {e.Message}")));
        using var buffer = new MemoryStream();
        set.Serialize(NetReflection.FileDescriptorSet.Serializer, buffer, includeImports);
        return buffer.ToArray();
    }

    private string? Import(string name) => sources.TryGetValue(name, out var text) ? text : Find(name);

    private string? Find(string name)
    {
        if (files.TryGetValue(name, out var known))
            return known;
        string? found = null;
        foreach (var path in paths)
        {
            var bytes = ModuleFiles.Read(lua, path.Length == 0 ? name : Path.Combine(path, name), out var failure);
            if (failure != null)
                throw new LuaModuleException($"cannot open {name}: {failure}");
            if (bytes == null)
                continue;
            found = Decode(bytes);
            break;
        }
        files[name] = found;
        return found;
    }

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private sealed class Imports(ProtocCompiler compiler, string name, string text) : NetReflection.IFileSystem
    {
        public bool Exists(string path) => path == name || compiler.Import(path) != null;

        public TextReader? OpenText(string path) =>
            path == name ? new StringReader(text) : compiler.Import(path) is { } t ? new StringReader(t) : null;
    }
}
