using Sunacre.Engine;

namespace ZrCore;

/// <summary>A short list laid out from a pool: <see cref="Init"/> shows exactly that many items and fills each through <see cref="UpdateItem"/>.</summary>
public sealed class ZrUIItemsView : Behaviour
{
    public Action<SceneObject, int>? UpdateItem;
    public SceneObject? template;
    [NotSerialized] public ZrSimplePool? pool;

    /// <summary>The item objects in use; empty before the first <see cref="Init"/>.</summary>
    public List<SceneObject> GetUseList() => pool is null ? [] : [.. pool.UseList];

    public void Init(int count)
    {
        if (!IsAlive(template))
        {
            ZrBaseLogger.LogError("请给一个预制体，或者在组件下放一个默认的游戏物体！", this);
            return;
        }
        if (template!.Transform.Parent == Transform) template.SetActive(false);
        pool ??= new ZrSimplePool(template);
        pool.CollectAll(false);
        for (var i = 0; i < count; i++)
        {
            var o = pool.GetOne(true);
            o.Name = i.ToString();
            o.Transform.SetParent(Transform);
            o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            if (o.Transform is RectTransform rt) rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            o.Transform.LocalScale = System.Numerics.Vector3.One;
            o.Transform.SetAsLastSibling();
            UpdateItem?.Invoke(o, i);
        }
        pool.HideAllUnUse();
    }

    protected override void OnDestroyed()
    {
        pool?.Dispose();
        pool = null;
    }
}
