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

        var infos = names.ToDictionary(n => n, n => new ResPathInfo(n, ".txt", 0, 0));
        var config = new ZrResourcePathConfig();
        config.Initialize([game + "/Res"], [bundle], infos, []);
        var configBundle = (game + "/zrResConfigs").ToLowerInvariant();
        new BundleWriter(configBundle).AddRecord(config, "ResourcePathConfig").Write(packageRoot + configBundle + ".ab");
    }
}
