namespace Sunacre.Engine;

/// <summary>
/// The enabled canvases of the current player, kept by their own enable and disable calls so that a ray cast
/// walks no scene and allocates nothing. A new player starts an empty table.
/// </summary>
internal static class UIRegistry
{
    private static readonly List<Canvas> canvases = [];
    private static Player? owner;

    public static List<Canvas> Canvases
    {
        get
        {
            Follow();
            return canvases;
        }
    }

    public static void AddCanvas(Canvas c)
    {
        Follow();
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    public static void RemoveCanvas(Canvas c)
    {
        Follow();
        canvases.Remove(c);
    }

    private static void Follow()
    {
        if (owner == Player.Current) return;
        owner = Player.Current;
        canvases.Clear();
    }
}
