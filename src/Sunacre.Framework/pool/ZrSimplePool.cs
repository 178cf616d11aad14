using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Copies of one template for one owner. The oldest returned member is handed out first. The owner calls
/// <see cref="Dispose"/> when done.
/// </summary>
public class ZrSimplePool
{
    private SceneObject? template;
    private readonly List<SceneObject> useList = [];
    private readonly List<SceneObject> unUseList = [];

    public Action<SceneObject>? OnGetOne;
    public Action<SceneObject>? OnCollectOne;

    public ZrSimplePool(SceneObject? template)
    {
        this.template = template;
        if (template is null) ZrBaseLogger.LogError("ZrSimplePool: the template object is missing.");
    }

    public IReadOnlyList<SceneObject> UseList => useList;

    /// <summary>Idle members now.</summary>
    public int UnUseCount => unUseList.Count;

    public SceneObject GetOne(bool active)
    {
        SceneObject member;
        if (unUseList.Count == 0) member = SceneObject.Instantiate(template!);
        else
        {
            member = unUseList[0];
            unUseList.RemoveAt(0);
        }
        useList.Add(member);
        member.SetActive(active);
        OnGetOne?.Invoke(member);
        return member;
    }

    public T? GetOne<T>(bool active) where T : class => GetOne(active).GetComponent<T>();

    public void CollectOne(SceneObject member, bool isActive)
    {
        useList.Remove(member);
        unUseList.Add(member);
        member.SetActive(false);
        OnCollectOne?.Invoke(member);
    }

    /// <summary>Collects every handed-out member, in the order they were handed out.</summary>
    public void CollectAll(bool isActive)
    {
        while (useList.Count > 0) CollectOne(useList[0], isActive);
    }

    public void HideAllUnUse()
    {
        foreach (var member in unUseList) member.SetActive(false);
    }

    public void Dispose()
    {
        template = null;
        foreach (var member in useList) EngineObject.Destroy(member);
        useList.Clear();
        foreach (var member in unUseList) EngineObject.Destroy(member);
        unUseList.Clear();
    }
}
