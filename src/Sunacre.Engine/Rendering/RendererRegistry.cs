namespace Sunacre.Engine;

/// <summary>
/// The enabled renderers and cameras of the current player, kept by their own enable and disable calls so that
/// the frame's draw walks no scene. A new player starts empty tables.
/// </summary>
internal static class RendererRegistry
{
    private static readonly List<Renderer> renderers = [];
    private static readonly List<Camera> cameras = [];
    private static Player? owner;

    public static List<Renderer> Renderers { get { Follow(); return renderers; } }
    public static List<Camera> Cameras { get { Follow(); return cameras; } }

    public static void Add(Renderer r) { Follow(); if (!renderers.Contains(r)) renderers.Add(r); }
    public static void Remove(Renderer r) { Follow(); renderers.Remove(r); }
    public static void Add(Camera c) { Follow(); if (!cameras.Contains(c)) cameras.Add(c); }
    public static void Remove(Camera c) { Follow(); cameras.Remove(c); }

    private static void Follow()
    {
        if (owner == Player.Current) return;
        owner = Player.Current;
        renderers.Clear();
        cameras.Clear();
    }
}
