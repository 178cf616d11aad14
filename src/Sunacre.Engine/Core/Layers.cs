namespace Sunacre.Engine;

/// <summary>The 32 named layers of scene objects; masks are bit sets of layer numbers.</summary>
public static class Layers
{
    private static readonly string[] names = new string[32];

    static Layers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        names[layer] = name;
    }

    public static int Mask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames) { var l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }
}
