namespace Sunacre.Engine;

/// <summary>
/// Something drawn in the world with a sorting layer and an order in that layer: lower layers first, then
/// lower orders. The layer is held by id; its name is looked up in <see cref="SortingLayers"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Serialized] private int sortingLayerID;
    [Serialized] private int sortingOrder;
    [Serialized] private Material? material;

    public int SortingLayerID { get => sortingLayerID; set => sortingLayerID = value; }

    /// <summary>"" when the id names no layer; setting an unknown name defines that layer.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IDToName(sortingLayerID);
        set => sortingLayerID = string.IsNullOrEmpty(value) ? 0 : SortingLayers.Define(value);
    }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    public Material? Material { get => material; set => material = value; }
}
