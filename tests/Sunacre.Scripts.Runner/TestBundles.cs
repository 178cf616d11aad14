using Sunacre.Engine;
using ZrRes;

namespace Sunacre.Scripts.Runner;

/// <summary>Bundles of text assets for the resource layer, each asset's text being "bundle:name".</summary>
internal static class TestBundles
{
    /// <summary>
    /// Packs, below the package root, the bundle <paramref name="bundle"/> (a path without ".ab") holding the
    /// named text assets, and the path configuration of <paramref name="game"/> that lists them.
    /// </summary>
    public static void PackGame(string packageRoot, string game, string bundle, string[] names)
    {
        var writer = new BundleWriter(bundle + ".ab");
        foreach (var name in names) writer.AddText(name, bundle + ".ab:" + name);
        writer.Write(packageRoot + bundle + ".ab");
        WriteConfig(packageRoot, game, bundle, names, ".txt");
    }

    /// <summary>As <see cref="PackGame"/> with silent WAV clips of the given lengths in seconds.</summary>
    public static void PackAudio(string packageRoot, string game, string bundle, (string Name, double Seconds)[] clips)
    {
        var writer = new BundleWriter(bundle + ".ab");
        foreach (var (name, seconds) in clips) writer.Add(name, AssetKinds.Audio, SilentWav(seconds), ".wav");
        writer.Write(packageRoot + bundle + ".ab");
        WriteConfig(packageRoot, game, bundle, [.. clips.Select(c => c.Name)], ".wav");
    }

    private static byte[] SilentWav(double seconds)
    {
        const int rate = 1000;
        var data = (int)Math.Round(seconds * rate) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BitConverter.TryWriteBytes(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.TryWriteBytes(b.AsSpan(16), 16);
        BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * 2);
        BitConverter.TryWriteBytes(b.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.TryWriteBytes(b.AsSpan(40), data);
        return b;
    }

    private static void WriteConfig(string packageRoot, string game, string bundle, string[] names, string extension)
    {
        var infos = names.ToDictionary(n => n, n => new ResPathInfo(n, extension, 0, 0));
        var config = new ZrResourcePathConfig();
        config.Initialize([game + "/Res"], [bundle], infos, []);
        var configBundle = (game + "/zrResConfigs").ToLowerInvariant();
        new BundleWriter(configBundle).AddRecord(config, "ResourcePathConfig").Write(packageRoot + configBundle + ".ab");
    }
}
