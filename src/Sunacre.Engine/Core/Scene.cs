namespace Sunacre.Engine;

/// <summary>A set of root scene objects, in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o) { roots.Add(o); o.scene = this; }
    internal void RemoveRoot(SceneObject o) { roots.Remove(o); if (o.scene == this) o.scene = null; }
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }
}

/// <summary>The active scene and the scene of objects kept across scene changes.</summary>
public static class SceneManager
{
    public static Scene ActiveScene { get; private set; } = new("Start");
    public static Scene KeptScene { get; private set; } = new("Kept");
    public static IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return KeptScene; } }

    /// <summary>Destroys every object not kept across scenes and makes a new, empty active scene.</summary>
    public static Scene LoadScene(string name)
    {
        var old = ActiveScene;
        ActiveScene = new Scene(name);
        foreach (var root in old.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        return ActiveScene;
    }

    internal static void Reset()
    {
        foreach (var root in KeptScene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        foreach (var root in ActiveScene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        ActiveScene = new Scene("Start");
        KeptScene = new Scene("Kept");
    }
}
