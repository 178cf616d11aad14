using System.Collections;
using System.Numerics;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// A news ticker: queued messages scroll right to left, one after the other, through the masked strip on its
/// object, <see cref="speed"/> units a frame, each until it has left the strip by <see cref="moveOverLength"/>.
/// After each message but the last its own callbacks run; after the last, the end callbacks.
/// </summary>
public sealed class ZrRollingText : Behaviour
{
    private const float StartGap = 30;

    public float speed = 0.1f;
    public float moveOverLength = 30f;
    private RectTransform? maskRect;
    private Text? content;
    private readonly Queue<RollTextInstance> queue = new();
    private Coroutine? rollingCo;
    private Action? allEndSharpFun;
    private Action? allEndLuaFun;

    protected override void OnCreated()
    {
        maskRect = Transform as RectTransform;
        for (var i = 0; i < Transform.ChildCount && content is null; i++)
            content = Transform.GetChild(i).SceneObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    public void AddText(string text, Action? sharpFun, Action? luaFun)
    {
        if (maskRect is null || content is null) return;
        queue.Enqueue(new RollTextInstance { text = text ?? "", sharpFun = sharpFun, luaFun = luaFun });
        if (rollingCo is null) StartNext();
    }

    /// <summary>Stops the scrolling, empties the label and runs the end callbacks; queued messages stay queued.</summary>
    public void ClearText()
    {
        if (content is null) return;
        if (rollingCo is not null) StopCoroutine(rollingCo);
        rollingCo = null;
        content.Content = "";
        Call(allEndSharpFun);
        Call(allEndLuaFun);
    }

    public void SetAllEndCallback(Action? sharpFun, Action? luaFun)
    {
        allEndSharpFun = sharpFun;
        allEndLuaFun = luaFun;
    }

    private void StartNext()
    {
        if (!IsActiveAndEnabled || queue.Count == 0 || content is null || maskRect is null) return;
        var message = queue.Dequeue();
        content.Content = message.text;
        SetX(StartGap + maskRect.LocalRect.Width / 2);
        rollingCo = StartCoroutine(Roll(message));
    }

    private IEnumerator Roll(RollTextInstance message)
    {
        // The label's size follows its new text once the frame has laid it out.
        yield return WaitEndOfFrame.Instance;
        var length = maskRect!.LocalRect.Width + content!.PreferredWidth + moveOverLength;
        while (MathF.Abs(X) < length)
        {
            SetX(X - speed);
            yield return WaitEndOfFrame.Instance;
        }
        rollingCo = null;
        if (queue.Count == 0)
        {
            Call(allEndSharpFun);
            Call(allEndLuaFun);
        }
        else
        {
            Call(message.sharpFun);
            Call(message.luaFun);
            StartNext();
        }
    }

    private float X => content!.Transform is RectTransform rt ? rt.AnchoredPosition.X : content.Transform.LocalPosition.X;

    private void SetX(float x)
    {
        if (content!.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(x, 0);
        else content.Transform.LocalPosition = new Vector3(x, 0, 0);
    }

    private static void Call(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { ZrBaseLogger.LogError("ZrRollingText callback: " + e.Message); }
    }
}
