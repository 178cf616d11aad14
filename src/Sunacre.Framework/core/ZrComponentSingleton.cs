using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Base of the managers that are components. The first read finds an existing component of the type in the
/// loaded scenes or makes a scene object named after the type's full name for it; the object survives scene
/// changes. A destroyed instance is resolved afresh on the next read. Main thread only for the first read.
/// </summary>
public class ZrComponentSingleton<T> : Behaviour where T : ZrComponentSingleton<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(instance)) return instance!;
            instance = SceneObject.FindFirst<T>();
            if (instance is null)
            {
                var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                instance = obj.AddComponent<T>();
            }
            if (Application.IsPlaying) instance.SceneObject.KeepAcrossScenes();
            return instance;
        }
    }

    /// <summary>Whether an instance exists now, without making one.</summary>
    public static bool HasInstance => EngineObject.IsAlive(instance);
}
