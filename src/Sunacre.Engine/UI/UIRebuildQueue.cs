namespace Sunacre.Engine;

/// <summary>
/// Graphics marked dirty since the last render, rebuilt by the player before it renders (headless too, so
/// modifiers and layout run the same without a window). A graphic is queued once however often it is marked.
/// </summary>
internal static class UIRebuildQueue
{
    private static readonly List<Graphic> queue = [];
    private static Player? owner;

    public static int Count => queue.Count;

    public static void Add(Graphic g)
    {
        Follow();
        if (g.queuedForRebuild) return;
        g.queuedForRebuild = true;
        queue.Add(g);
    }

    /// <summary>Rebuilds the queued graphics that are alive and active; the others rebuild when they next draw.</summary>
    public static void Run()
    {
        Follow();
        // A rebuild may dirty another graphic (a modifier touching a neighbour): those join this same pass.
        for (var i = 0; i < queue.Count; i++)
        {
            var g = queue[i];
            g.queuedForRebuild = false;
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            try { g.EnsureMesh(); }
            catch (Exception e) { Log.Exception(e, $"{g.GetType().Name} rebuild"); }
        }
        queue.Clear();
    }

    private static void Follow()
    {
        if (owner == Player.Current) return;
        owner = Player.Current;
        foreach (var g in queue) g.queuedForRebuild = false;
        queue.Clear();
    }
}
