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
    [Serialized] private SpriteMaskInteraction maskInteraction;

    public int SortingLayerID { get => sortingLayerID; set => sortingLayerID = value; }

    /// <summary>"" when the id names no layer; setting an unknown name defines that layer.</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IDToName(sortingLayerID);
        set => sortingLayerID = string.IsNullOrEmpty(value) ? 0 : SortingLayers.Define(value);
    }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    public Material? Material { get => material; set => material = value; }
    public SpriteMaskInteraction MaskInteraction { get => maskInteraction; set => maskInteraction = value; }

    /// <summary>
    /// The renderer's own copy of its material, made from the shared one on first use, so that changing it
    /// changes no other renderer. Setting <see cref="Material"/> afterwards replaces it.
    /// </summary>
    public Material MaterialInstance
    {
        get
        {
            if (IsAlive(material) && material == ownMaterial) return ownMaterial!;
            ownMaterial = IsAlive(material) ? new Material(material!) { Name = material!.Name + " (Instance)" } : new Material("Default");
            material = ownMaterial;
            return ownMaterial;
        }
    }

    private Material? ownMaterial;

    protected internal override void OnEnabled() => RendererRegistry.Add(this);
    protected internal override void OnDisabled() => RendererRegistry.Remove(this);
}
