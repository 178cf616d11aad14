namespace Sunacre.Engine;

/// <summary>
/// A visible UI element on a rectangle transform: a colour, a material (the default UI material when none is
/// set) and whether pointer ray casts hit it. Selectables tint it through <see cref="TintColor"/>, which
/// multiplies <see cref="Color"/> when drawn. What it draws is its mesh (see Graphic.Mesh.cs): built by
/// <see cref="OnPopulateMesh"/>, changed by the object's mesh modifiers, kept until the graphic is dirty.
/// </summary>
public abstract partial class Graphic : Behaviour, IDrawable
{
    public const string DefaultMaterialName = "UI-Default";
    private static Material? defaultMaterial;

    [Serialized] private Color color = Color.White;
    [Serialized] private Material? material;
    [Serialized] private bool raycastTarget = true;

    /// <summary>The material every graphic without its own uses.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (!EngineObject.IsAlive(defaultMaterial)) defaultMaterial = new Material("UI/Default") { Name = DefaultMaterialName };
            return defaultMaterial!;
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    public Material Material { get => EngineObject.IsAlive(material) ? material! : DefaultMaterial; set => material = value; }
    public bool UsesDefaultMaterial => Material == DefaultMaterial;
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Applied when drawn, so a tint change rebuilds nothing.</summary>
    [NotSerialized] public Color TintColor = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Where the graphic is on screen; empty without a rectangle transform.</summary>
    public Rect ScreenRect => RectTransform?.ScreenRect ?? default;

    /// <summary>The own rectangle in own units around the pivot, y up; empty without a rectangle transform.</summary>
    public Rect LocalRect => RectTransform?.LocalRect ?? default;

    /// <summary>The colour drawn: own colour times the selectable tint.</summary>
    public Color DrawColor => color * TintColor;

    /// <summary>Whether a pointer at (x, y) hits this graphic (a polygon hit area may narrow it).</summary>
    public virtual bool IsHitAt(float x, float y) => ScreenRect.Contains(x, y);
}
