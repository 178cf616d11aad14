/*
 * Hands out instances made from a template and takes them back. GetOne reuses a waiting instance
 * and instantiates a new one only when none waits.
 */
using Sunacre.Engine;

namespace ZrRes;

/// <summary>Copies of one template object; the oldest returned copy is handed out first.</summary>
internal sealed class LoaderPool(SceneObject template)
{
    private readonly List<SceneObject> useList = [];
    private readonly Queue<SceneObject> unUseList = new();

    public Action<SceneObject>? OnGetOne;
    public Action<SceneObject>? OnCollectOne;

    public int UseCount => useList.Count;
    public int UnUseCount => unUseList.Count;

    public SceneObject GetOne(bool active)
    {
        var obj = unUseList.Count > 0 ? unUseList.Dequeue() : SceneObject.Instantiate(template);
        useList.Add(obj);
        obj.SetActive(active);
        // Runs after the object is listed as in use and its active state set, so listeners see
        // both.
        OnGetOne?.Invoke(obj);
        return obj;
    }

    public void CollectOne(SceneObject obj, bool isActive)
    {
        useList.Remove(obj);
        unUseList.Enqueue(obj);
        obj.SetActive(false);
        OnCollectOne?.Invoke(obj);
    }
}
