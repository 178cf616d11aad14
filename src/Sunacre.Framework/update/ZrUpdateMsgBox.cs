using System.Collections;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// The update screen's message box: one centre button, or a left and a right one. A click hides the box at once
/// and calls the remembered action with 0 (left), 1 (right) or 2 (centre) 0.2 seconds later.
/// </summary>
public class ZrUpdateMsgBox : Behaviour
{
    public Button? buttonL;
    public Button? buttonR;
    public Button? buttonC;
    public Text? buttonLText;
    public Text? buttonRText;
    public Text? buttonCText;
    public Text? msg;
    public Action<int>? callBack;
    public int result;

    private bool wired;

    /// <summary>Delay between a click and the action, seconds.</summary>
    public const float ActionDelay = 0.2f;

    public void ShowBox(string strL, string strR, string msg, Action<int>? action)
    {
        Show(msg, action);
        SetButton(buttonL, buttonLText, strL, true);
        SetButton(buttonR, buttonRText, strR, true);
        SetButton(buttonC, buttonCText, "", false);
    }

    public void ShowBox(string strc, string msg, Action<int>? action)
    {
        Show(msg, action);
        SetButton(buttonL, buttonLText, "", false);
        SetButton(buttonR, buttonRText, "", false);
        SetButton(buttonC, buttonCText, strc, true);
    }

    /// <summary>The text the box shows now; empty while hidden.</summary>
    public string Message => SceneObject.ActiveSelf ? msg?.Content ?? "" : "";

    /// <summary>A click on button 0 (left), 1 (right) or 2 (centre), as the event system delivers it.</summary>
    public void Click(int button)
    {
        SceneObject.SetActive(false);
        result = button;
        var action = callBack;
        if (action is not null) ZrApp.Instance.StartCoroutine(Later(action, button));
    }

    private static IEnumerator Later(Action<int> action, int button)
    {
        yield return new WaitSeconds(ActionDelay);
        action(button);
    }

    private void Show(string text, Action<int>? action)
    {
        Wire();
        if (msg is not null) msg.Content = Wrap(text, msg);
        callBack = action;
        SceneObject.SetActive(true);
    }

    /// <summary>Breaks the message into lines that fit the label's width; texts do not wrap by themselves.</summary>
    internal static string Wrap(string text, Text label)
    {
        var font = label.DrawFont;
        var width = label.ScreenRect.Width;
        if (font is null || width <= 0) return text;
        font.RequestCharacters(text, label.FontSize);
        var lines = new System.Text.StringBuilder();
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { lines.Append('\n'); x = 0; continue; }
            var advance = font.GetAdvance(rune.Value, label.FontSize);
            if (x > 0 && x + advance > width)
            {
                lines.Append('\n');
                x = 0;
            }
            lines.Append(rune.ToString());
            x += advance;
        }
        return lines.ToString();
    }

    private void Wire()
    {
        if (wired) return;
        wired = true;
        buttonL?.OnClick.AddListener(() => Click(0));
        buttonR?.OnClick.AddListener(() => Click(1));
        buttonC?.OnClick.AddListener(() => Click(2));
    }

    private static void SetButton(Button? button, Text? label, string text, bool shown)
    {
        if (button is not null) button.SceneObject.SetActive(shown);
        if (label is not null) label.Content = text;
    }
}
