using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// A non-negative whole number as a row of digit pictures: one item of <see cref="timeView"/> per decimal
/// digit, most significant first, each showing the sprite <see cref="prefix"/> + digit of <see cref="game"/>
/// at its own size. Each item holds one use of its picture, given up when the item shows another.
/// </summary>
public sealed class ZrNumberView : ZrBaseBehaviour
{
    public ZrUIItemsView? timeView;
    public string game = "GameCore";
    public string prefix = "Number01_";
    private int timeValue;
    private int length;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (timeView is not null && IsAlive(timeView)) timeView.UpdateItem = UpdateItem;
    }

    /// <summary>The number shown; a negative value is ignored.</summary>
    public int Value
    {
        get => timeValue;
        set
        {
            if (value < 0) return;
            timeValue = value;
            length = value.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
            timeView?.Init(length);
        }
    }

    public string Prefix { set => prefix = value ?? ""; }

    public void Clear() => timeView?.Init(0);

    private void UpdateItem(SceneObject item, int index)
    {
        var digit = (int)(timeValue / (long)Math.Pow(10, length - 1 - index) % 10);
        var name = prefix + (char)('0' + digit);
        var image = item.GetComponent<Image>();
        if (image is null) return;
        if (image.Sprite is { IsDestroyed: false } old) ZrResourcesManager.Instance.UnLoadAsset(game, old.Name);
        var sprite = ZrResourcesManager.Instance.LoadAsset<Sprite>(game, name);
        image.Sprite = sprite;
        if (sprite is not null) image.SetNativeSize();
    }
}
