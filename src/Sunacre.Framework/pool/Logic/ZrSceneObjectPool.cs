using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Copies of one template waiting, inactive, under a root node. The most recently returned member is handed
/// out first; handed-out members stay under the root until the caller moves them.
/// </summary>
public class ZrSceneObjectPool
{
    public string poolName;
    public SceneObject poolObjectTemplate;
    public int poolSize;
    public int maxSize;
    public bool isAutoCreate;
    public Transform? poolRoot;

    private readonly Stack<SceneObject> availableObjStack = new();

    public ZrSceneObjectPool(string poolName, SceneObject template, int initCount, Transform? root, bool isAutoCreate)
    {
        this.poolName = poolName;
        poolObjectTemplate = template;
        poolSize = initCount;
        poolRoot = root;
        this.isAutoCreate = isAutoCreate;
        for (var i = 0; i < initCount; i++) AddObjectToPool(NewObjectInstance());
    }

    /// <summary>Idle members now.</summary>
    public int AvailableCount => availableObjStack.Count;

    private SceneObject NewObjectInstance() => SceneObject.Instantiate(poolObjectTemplate);

    private void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        availableObjStack.Push(po);
        po.Transform.SetParent(poolRoot, keepWorld: false);
    }

    public SceneObject? NextAvailableObject(bool isActive)
    {
        SceneObject? po = null;
        if (availableObjStack.Count > 0) po = availableObjStack.Pop();
        else if (isAutoCreate)
        {
            AddObjectToPool(NewObjectInstance());
            po = availableObjStack.Pop();
        }
        else Log.Error("No object available & cannot grow pool: " + poolName);
        po?.SetActive(isActive);
        return po;
    }

    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (string.Equals(pool, poolName, StringComparison.Ordinal)) AddObjectToPool(po);
        else Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    /// <summary>Destroys the idle members; handed-out members are left alone.</summary>
    public void ClearSceneObjectPool()
    {
        foreach (var po in availableObjStack)
            if (EngineObject.IsAlive(po)) EngineObject.Destroy(po);
        availableObjStack.Clear();
    }
}
