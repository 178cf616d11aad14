using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Floating tip messages: each <see cref="AddTips"/> shows a free tip (one not on screen) or a new copy of the
/// template under "TipRoot". Tips are never destroyed, so <see cref="itemList"/> holds as many as were ever on
/// screen at once. <see cref="maxTipsCount"/> is stored; no limit is applied.
/// </summary>
public sealed class ZrPopupTipCtrl : Behaviour
{
    public List<PopupTip_Item> itemList = [];
    public PopupTip_Item? template;
    public Transform? tipRoot;
    public int maxTipsCount = 20;

    protected override void OnCreated()
    {
        tipRoot = Transform.Find("TipRoot");
        var t = tipRoot?.Find("TipTemplate");
        if (t is null)
        {
            Log.Error($"ZrPopupTipCtrl '{Name}': no TipRoot/TipTemplate below it", this);
            return;
        }
        template = t.SceneObject.GetComponent<PopupTip_Item>() ?? t.SceneObject.AddComponent<PopupTip_Item>();
        t.SceneObject.SetActive(false);
    }

    public void AddTips(string str, float horiExtend, float verExtend, float upUseTime)
    {
        if (!IsAlive(template) || tipRoot is null) return;
        PopupTip_Item? tip = null;
        foreach (var item in itemList) if (IsAlive(item) && !item.InUse) { tip = item; break; }
        if (tip is null)
        {
            var o = SceneObject.Instantiate(template!.SceneObject, tipRoot);
            o.Name = itemList.Count.ToString();
            tip = o.GetComponent<PopupTip_Item>()!;
            itemList.Add(tip);
        }
        tip.Transform.LocalPosition = Vector3.Zero;
        if (tip.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
        tip.Transform.LocalScale = Vector3.One;
        tip.ShowTip(str, horiExtend, verExtend, upUseTime);
    }

    public void SetMaxTipsCount(int maxTipsCount) => this.maxTipsCount = maxTipsCount;
}
