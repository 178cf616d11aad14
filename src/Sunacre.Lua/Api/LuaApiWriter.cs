namespace Sunacre.Lua.Api;

/// <summary>
/// Writes LuaLS stubs of what scripts reach: one meta file per exported type (ZrLogic/ZrUtil.lua), CS.lua with
/// the typed CS global and CSArray, and any further files the host adds (the script entry points a game
/// defines). Summaries come from the XML documentation beside each assembly.
/// </summary>
public sealed class LuaApiWriter
{
    private readonly HashSet<Type> exported;
    private readonly IReadOnlyDictionary<string, string> extraFiles;
    private readonly MemberSelector selector;

    /// <param name="exportedTypes">The types scripts reach under CS.</param>
    /// <param name="extraFiles">Further stub files by relative path ("EntryPoints.lua") and text.</param>
    public LuaApiWriter(IEnumerable<Type> exportedTypes, IReadOnlyDictionary<string, string>? extraFiles = null)
    {
        exported = [.. exportedTypes];
        this.extraFiles = extraFiles ?? new Dictionary<string, string>();
        var docs = new XmlDocs();
        var types = new LuaTypeMapper(exported);
        selector = new MemberSelector(exported, types, new SignatureReader(types, docs), docs, new ExtensionIndex(exported));
    }

    /// <summary>Every stub file by relative path ('/' between folders) and text.</summary>
    /// <exception cref="InvalidOperationException">Two stubs would share a file or a class name, or a name is no Lua name.</exception>
    public IReadOnlyDictionary<string, string> Render()
    {
        CheckNames();
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [CsTableWriter.FileName] = CsTableWriter.Write(exported),
        };
        foreach (var type in exported)
            Add(files, StubNames.FilePath(type), Render(type));
        foreach (var (path, text) in extraFiles)
            Add(files, path, text);
        return files;
    }

    /// <summary>The same API as one Markdown reference page.</summary>
    public string RenderReference()
    {
        CheckNames();
        return ReferenceWriter.Write(exported.Select(selector.Select), extraFiles);
    }

    /// <summary>The stub of one exported type.</summary>
    public string Render(Type type) => StubWriter.Write(selector.Select(type));

    /// <summary>Writes every stub file below <paramref name="folder"/>.</summary>
    /// <returns>The full paths written.</returns>
    public IReadOnlyList<string> WriteFiles(string folder)
    {
        var written = new List<string>();
        foreach (var (path, text) in Render())
        {
            var file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
            written.Add(file);
        }
        return written;
    }

    private void CheckNames()
    {
        foreach (var type in exported)
            foreach (var segment in StubNames.Path(type))
                if (!StubNames.IsIdentifier(segment))
                    throw new InvalidOperationException($"{type.FullName}: '{segment}' is not a name scripts can write after CS.");
        var classes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in exported.Select(StubNames.ClassName).Concat(CsTableWriter.ClassNames(exported)))
            if (!classes.Add(name))
                throw new InvalidOperationException($"two stubs declare the class {name}");
    }

    // Case-insensitive file systems keep one of two names that differ only in case.
    private static void Add(SortedDictionary<string, string> files, string path, string text)
    {
        if (!StubNames.IsSafeFilePath(path))
            throw new InvalidOperationException($"'{path}' is not a stub file name every file system keeps");
        if (files.Keys.Any(known => string.Equals(known, path, StringComparison.OrdinalIgnoreCase)))
            throw new InvalidOperationException($"two stubs would be written to {path}");
        files[path] = text;
    }
}
