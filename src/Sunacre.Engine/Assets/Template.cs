namespace Sunacre.Engine;

/// <summary>
/// A scene-object tree read from JSON, kept as a prototype outside the loaded scenes (its behaviours never
/// start). <see cref="Instantiate"/> deep-copies it; references inside the tree point into the copy.
/// </summary>
public sealed class Template : Asset
{
    private SceneObject? root;

    internal Template(string name, SceneObject root)
    {
        Name = name;
        this.root = root;
    }

    /// <summary>The prototype; what a bundle gives for a template asked for as a scene object.</summary>
    public SceneObject Root => root ?? throw new InvalidOperationException($"Template '{Name}' has been destroyed.");

    /// <summary>A live copy under <paramref name="parent"/> (a root of the active scene when null).</summary>
    public SceneObject Instantiate(Transform? parent = null) => SceneObject.Instantiate(Root, parent);

    /// <summary>
    /// Builds a template from JSON. Asset references ({"$asset": name}) go to <paramref name="assets"/>; an
    /// unknown component type or a bad value throws FormatException naming the object and field.
    /// </summary>
    public static Template Parse(string name, string json, Func<string, Type, EngineObject?>? assets = null) =>
        new(name, TemplateReader.Build(name, json, assets));

    internal override IEnumerable<Asset> Dependencies => TemplateReader.AssetsIn(root);

    private protected override void ReleaseData()
    {
        if (root is not null) DestroyImmediate(root);
        root = null;
    }
}
