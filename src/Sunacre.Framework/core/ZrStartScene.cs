using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Loads the start scene: a scene-object tree in the template format (objects, components and their field
/// values, the settings record included), by default &lt;package&gt;/Resources/StartScene.json. All components
/// of the tree are created before any of them starts, so the settings apply before the start-up runs.
/// </summary>
public static class ZrStartScene
{
    public const string FileName = "StartScene.json";

    public static string DefaultPath => Path.Combine(Application.ResourcesFolder, FileName);

    /// <summary>Builds the scene from <paramref name="path"/>; a missing or bad file throws, naming the file.</summary>
    public static SceneObject Load(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path)) throw new FileNotFoundException("No start scene at " + path, path);
        return FromJson(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));
    }

    public static SceneObject FromJson(string json, string name = "StartScene")
    {
        ZrLogic.ZrLuaExports.RegisterComponentTypes();
        var template = Template.Parse(name, json);
        try { return template.Instantiate(); }
        finally { EngineObject.DestroyImmediate(template); }
    }
}
