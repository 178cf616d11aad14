using System.Text;
using System.Text.RegularExpressions;
using ZrLogic;

namespace Sunacre.Tools.Pack;

/// <summary>
/// Codes a game's Lua modules for its bundles: "{folder}/GameCore/Logic/Game.lua" becomes the text asset
/// "GameCore%Logic%Game" holding the coded script file, made with the key text the client decodes with (the MD5
/// of the application key).
/// </summary>
public static class ScriptCoder
{
    public sealed record CodedScript(string AssetName, string ModulePath, string SourceFile, byte[] Bytes);

    /// <summary>The key text of the coded scripts for an application key.</summary>
    public static string KeyText(string appKey) => ZrUtil.md5(appKey);

    public static List<CodedScript> Code(PackConfig config, string appKey)
    {
        var scripts = config.Scripts ?? throw new ArgumentException("the pack configuration has no scripts");
        var root = Path.GetFullPath(Path.Combine(config.ContentFolder, scripts.Folder, config.Game));
        if (!Directory.Exists(root)) throw new PackException($"script folder not found: {root}");
        var key = KeyText(appKey);
        var result = new List<CodedScript>();
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".lua".Length];
            // The client reads every "." of a module name as a folder separator, and "%" separates folders in
            // asset names: such a file could never be required.
            if (!Regex.IsMatch(rel, "^[A-Za-z0-9_\\-]+(/[A-Za-z0-9_\\-]+)*$"))
                throw new PackException($"script '{file}': module names are letters, digits, '_' or '-' in folders");
            var modulePath = config.Game + "/" + rel;
            var source = File.ReadAllBytes(file);
            if (source.Contains((byte)0)) throw new PackException($"script '{file}' is not Lua source text (it holds a zero byte)");
            // Coded files carry UTF-8 source; a precompiled chunk would not survive the decode.
            if (source.Length > 0 && source[0] == 0x1B) throw new PackException($"script '{file}' is a precompiled chunk; pack its source");
            result.Add(new CodedScript(modulePath.Replace('/', '%'), modulePath, file, ZrLuaCoder.LuaEncrypt(source, key)));
        }
        return result;
    }

    /// <summary>Decodes one coded script, as the client does (for checks).</summary>
    public static string Decode(byte[] coded, string appKey) =>
        Encoding.UTF8.GetString(ZrLuaCoder.LuaDecrypt(coded, KeyText(appKey)) ?? []);
}
