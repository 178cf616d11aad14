using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Named pools of scene objects (idle members wait under the node "ObjectPool" of the manager's object) and
/// typed pools by type name. Its messages go to the engine's log whatever the logger's level.
/// </summary>
public class ZrObjectPoolManager : ZrComponentSingleton<ZrObjectPoolManager>
{
    private SceneObject? m_PoolRootObject;
    private readonly Dictionary<string, ZrSceneObjectPool> m_SceneObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);

    private Transform PoolRoot
    {
        get
        {
            if (!EngineObject.IsAlive(m_PoolRootObject))
            {
                m_PoolRootObject = new SceneObject("ObjectPool");
                m_PoolRootObject.Transform.SetParent(Transform);
                m_PoolRootObject.Transform.LocalScale = System.Numerics.Vector3.One;
                m_PoolRootObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
            return m_PoolRootObject!.Transform;
        }
    }

    /// <summary>Makes and registers a pool; one already under that name is replaced without being cleared.</summary>
    public ZrSceneObjectPool CreatePool(string poolName, int initSize, SceneObject template, bool isAutoCreate)
    {
        var pool = new ZrSceneObjectPool(poolName, template, initSize, PoolRoot, isAutoCreate);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public ZrSceneObjectPool? GetPool(string poolName) =>
        m_SceneObjectPools.TryGetValue(poolName, out var pool) ? pool : null;

    public SceneObject? Get(string poolName, bool isActive)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject(isActive);
        if (result is null) Log.Error("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_SceneObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else Log.Warning("No pool available with name: " + poolName);
    }

    public void DestoryAllObjectPool() => m_ObjectPools.Clear();

    /// <summary>Destroys every idle member; the pools stay registered.</summary>
    public void DestoryAllSceneObjectPool()
    {
        foreach (var pool in m_SceneObjectPools.Values) pool.ClearSceneObjectPool();
    }

    public void Reset() { }

    public ZrObjectPool<T> CreatePool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) where T : class
    {
        var pool = new ZrObjectPool<T>(actionOnGet, actionOnRelease);
        m_ObjectPools[typeof(T).Name] = pool;
        return pool;
    }

    public ZrObjectPool<T>? GetPool<T>() where T : class =>
        m_ObjectPools.TryGetValue(typeof(T).Name, out var pool) ? pool as ZrObjectPool<T> : null;

    /// <exception cref="InvalidOperationException">The pool exists but is empty.</exception>
    public T? Get<T>() where T : class => GetPool<T>()?.Get();

    public void Release<T>(T obj) where T : class => GetPool<T>()?.Release(obj);
}
