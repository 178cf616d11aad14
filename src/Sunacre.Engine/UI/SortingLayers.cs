namespace Sunacre.Engine;

/// <summary>
/// The named sorting layers of renderers, in draw order; "Default" has id 0. A name not yet known is added
/// at the end when a renderer is given it, since no project settings list the game's layers up front.
/// </summary>
public static class SortingLayers
{
    private static readonly List<(string Name, int Id)> layers = [("Default", 0)];
    private static int nextId = 1;

    public static int Count => layers.Count;

    /// <summary>The id of the layer of that name, or -1.</summary>
    public static int NameToID(string name)
    {
        foreach (var (n, id) in layers) if (n == name) return id;
        return -1;
    }

    /// <summary>The name of the layer with that id, or "" when there is none.</summary>
    public static string IDToName(int id)
    {
        foreach (var (n, i) in layers) if (i == id) return n;
        return "";
    }

    /// <summary>Draw position of the layer (later layers draw on top); -1 for an unknown id.</summary>
    public static int GetLayerValue(int id)
    {
        for (var i = 0; i < layers.Count; i++) if (layers[i].Id == id) return i;
        return -1;
    }

    /// <summary>Adds a layer at the end (on top) and returns its id; an existing name keeps its id.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var known = NameToID(name);
        if (known >= 0) return known;
        var id = nextId++;
        layers.Add((name, id));
        return id;
    }
}
