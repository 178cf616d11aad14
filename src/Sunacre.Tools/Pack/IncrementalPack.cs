using System.Security.Cryptography;
using System.Text;

namespace Sunacre.Tools.Pack;

/// <summary>
/// Packs a game only when something that goes into the pack changed since the last one: the configuration and
/// the files it names (by path, size and time of last write), the key, and the build of the packer itself.
/// The stamp of the last pack is kept beside its output.
/// </summary>
public static class IncrementalPack
{
    public const string StampFile = ".pack-stamp";

    /// <returns>True when it packed, false when the last pack is still current.</returns>
    public static bool PackIfChanged(PackConfig config, string configPath, string keyPath, string outDir, TextWriter? stderr = null)
    {
        var stamp = Stamp(config, configPath, keyPath);
        var stampPath = Path.Combine(outDir, StampFile);
        var package = Path.Combine(outDir, "package");
        var current = File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp
            && (!config.Internal || File.Exists(Path.Combine(package, "Resources", Packer.VersionResource)));
        if (current) return false;
        // A pack that stops half way leaves no stamp behind, so the next run packs again.
        if (File.Exists(stampPath)) File.Delete(stampPath);
        using var progress = stderr is null ? null : PackProgress.ForConsole(stderr);
        new Packer(config, SigningKey.Load(keyPath)) { Progress = progress }.Write(Path.Combine(outDir, "server"), package);
        progress?.Done();
        Directory.CreateDirectory(outDir);
        File.WriteAllText(stampPath, stamp);
        return true;
    }

    public static string Stamp(PackConfig config, string configPath, string keyPath)
    {
        var sb = new StringBuilder();
        foreach (var t in new[] { typeof(Packer), typeof(ZrLogic.ZrLuaCoder), typeof(Sunacre.Engine.BundleWriter) })
            sb.Append("build ").Append(t.Assembly.ManifestModule.ModuleVersionId).Append('\n');
        void FileLine(string path)
        {
            var info = new FileInfo(path);
            sb.Append(path).Append(' ');
            sb.Append(info.Exists ? $"{info.Length} {info.LastWriteTimeUtc.Ticks}" : "missing").Append('\n');
        }
        FileLine(Path.GetFullPath(configPath));
        FileLine(Path.GetFullPath(keyPath));
        if (Directory.Exists(config.ContentFolder))
            foreach (var f in Directory.EnumerateFiles(config.ContentFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                FileLine(f);
        foreach (var a in config.Bundles.SelectMany(b => b.Assets).Where(a => Path.IsPathRooted(a.File)))
            FileLine(a.File);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
