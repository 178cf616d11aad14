using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Desktop;

/// <summary>
/// The scene the executable starts with: the frame counter, and the game's start scene from the package
/// (Resources/StartScene.json) when the package has one.
/// </summary>
public static class StartScene
{
    public const string ObjectName = "Start";

    public static SceneObject Build()
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent<FrameCounter>();
        return root;
    }

    /// <summary>The frame counter and the package's start scene; without one the scripts do not start.</summary>
    public static SceneObject? BuildFromPackage()
    {
        Build();
        var path = ZrStartScene.DefaultPath;
        if (!File.Exists(path))
        {
            Log.Warning($"No start scene at {path}: the game does not start");
            return null;
        }
        var scene = ZrStartScene.Load(path);
        Log.Info($"Start scene {path}");
        return scene;
    }
}
