/*
 * Turns a folder argument into a starter game. Run checks the arguments, accepts a folder that is
 * absent or empty, chooses the title and hands both to Write. Write copies each embedded resource
 * under the template prefix with its placeholders filled in, then adds the drawn sprite, a new
 * signing key pair and the editor stubs. The emptiness check lives in Run alone, so a direct call
 * to Write replaces template files and a sprite already there.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Sunacre.Engine;
using Sunacre.Tools.Cli;
using Sunacre.Tools.Pack;

namespace Sunacre.Tools;

/// <summary>
/// `sunacre new DIR`: a minimal game that runs. The files come from the template embedded in the tools; the
/// sprite, the development signing key and the editor stubs are made here.
/// </summary>
internal static partial class NewCommand
{
    public const string Usage =
        "usage: sunacre new DIR [--title TEXT]\n" +
        "  writes a minimal game into DIR (new, or empty): the scripts the start-up needs, a pack configuration,\n" +
        "  a sprite, a text, a button, a timer, a development signing key and .luarc.json for editor completion\n" +
        "  --title TEXT   the game's title (default: the folder's name)\n" +
        "then: sunacre run DIR";

    public static readonly Verb Verb = new("new", "write a minimal game that runs", Usage, Run);

    /// <summary>
    /// What follows this prefix is the file's path below DIR, and the keys of Renames are compared
    /// with that whole remainder, so a "gitignore" inside a template subfolder keeps its name.
    /// </summary>
    private const string ResourcePrefix = "template/";
    // Names a repository would hide or a pack would take for content are renamed on the way out.
    private static readonly Dictionary<string, string> Renames = new(StringComparer.Ordinal)
    {
        ["luarc.json"] = ".luarc.json",
        ["gitignore"] = ".gitignore",
    };

    /// <summary>
    /// Write derives the public half's file name from this one by changing the extension:
    /// dev-signing.key gives dev-signing.pub.
    /// </summary>
    public const string KeyFile = "dev-signing.key";
    public const string StubsFolder = ".lua-api";
    public const string SpritePath = "gamecore/sprites/sun.png";

    private static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var c = CommandLine.Parse(args, ["--title"]);
        if (c.Positional.Count == 0) throw new UsageException("DIR is required");
        if (c.Positional.Count > 1) throw new UsageException($"unexpected argument '{c.Positional[1]}'");
        var dir = CommandLine.WritableFolder("DIR", c.Positional[0]);
        // Hidden files and subfolders count as entries too, so a folder holding just ".git" is
        // refused.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new UsageException($"DIR: '{dir}' is not empty; sunacre new writes into a new or empty folder");
        var full = Path.GetFullPath(dir);
        // GetFileName returns an empty string for a path that ends in a separator, hence the trim.
        // Working from the full path lets "." take the current folder's name.
        var title = c.Value("--title") ?? Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar));
        Write(full, title);
        stdout.WriteLine($"wrote a new game to {dir}");
        stdout.WriteLine($"run it:   sunacre run {dir}");
        stdout.WriteLine($"scripts:  {Path.Combine(dir, "gamecore", "lua", "GameCore")}");
        return 0;
    }

    public static void Write(string dir, string title)
    {
        var name = PackageName(title);
        var assembly = typeof(NewCommand).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith(ResourcePrefix, StringComparison.Ordinal)))
        {
            var rel = resource[ResourcePrefix.Length..];
            if (Renames.TryGetValue(rel, out var renamed)) rel = renamed;
            // The name comes from this assembly's own resource list, so the stream exists.
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // Every template resource passes through here as UTF-8 text; binary content would be
            // damaged, so it has to be written apart, as the sprite is.
            var text = reader.ReadToEnd().Replace("{{title}}", LuaSafe(title), StringComparison.Ordinal)
                .Replace("{{name}}", name, StringComparison.Ordinal);
            var path = Path.Combine(dir, rel);
            // This also creates DIR itself when it is new.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, new UTF8Encoding(false));
        }
        var sprite = Path.Combine(dir, SpritePath);
        Directory.CreateDirectory(Path.GetDirectoryName(sprite)!);
        File.WriteAllBytes(sprite, SunPng());
        var key = SigningKey.Generate();
        key.Save(Path.Combine(dir, KeyFile), Path.Combine(dir, Path.ChangeExtension(KeyFile, ".pub")));
        LuaCommands.WriteStubs(Path.Combine(dir, StubsFolder));
    }

    /// <summary>The title goes into Lua strings and a text file: quotes, backslashes and line ends are dropped.</summary>
    private static string LuaSafe(string title) => new(title.Where(ch => ch is not ('"' or '\\' or '\'') && !char.IsControl(ch)).ToArray());

    /// <summary>
    /// Keeps ASCII letters and digits and makes sure a letter comes first: "My Sun 2" gives
    /// "mysun2", "2048" gives "game2048" and "!!!" gives "game".
    /// </summary>
    private static string PackageName(string title)
    {
        var n = NotPackageName().Replace(title.ToLowerInvariant(), "");
        return n.Length == 0 || !char.IsAsciiLetter(n[0]) ? "game" + n : n;
    }

    [GeneratedRegex("[^a-z0-9]")]
    private static partial Regex NotPackageName();

    /// <summary>A 64-pixel sun: a yellow disc with a soft edge on a clear ground.</summary>
    private static byte[] SunPng()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The centre lies between pixels 31 and 32, so the disc is symmetric in the
                // 64-pixel square.
                var d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                // Opaque up to a distance of 27, fading to nothing at 28.
                var alpha = Math.Clamp(28f - d, 0f, 1f);
                var i = (y * size + x) * 4;
                rgba[i] = 255;
                // Green falls from 228 at the innermost pixels to 190 at the rim and 167 in the
                // clear corners, so the cast stays within a byte.
                rgba[i + 1] = (byte)(190 + (int)(40 * (1 - d / 28f)));
                rgba[i + 2] = 40;
                rgba[i + 3] = (byte)(alpha * 255);
            }
        var texture = new Texture("sun", size, size, rgba);
        try { return texture.EncodeToPNG(alpha: true); }
        finally { EngineObject.DestroyImmediate(texture); }
    }
}
