using Sunacre.Engine;

namespace Sunacre.Desktop;

/// <summary>The scene the executable starts with, built in code until the start scene comes from a file.</summary>
public static class StartScene
{
    public const string ObjectName = "Start";

    public static SceneObject Build()
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent<FrameCounter>();
        return root;
    }
}
