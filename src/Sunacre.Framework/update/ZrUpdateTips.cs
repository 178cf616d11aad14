using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// The tips line of the update screen, on a label: a step (its first text shown, the rest typed in a loop, a
/// character every half second) or a plain line shown at once.
/// </summary>
public class ZrUpdateTips : Behaviour
{
    public Text? label;
    /// <summary>Seconds between two typed characters.</summary>
    public float interval = 0.5f;

    private string head = "";
    private string typed = "";
    private int shown;
    private float timer;

    /// <summary>What the line shows now.</summary>
    public string Line => label?.Content ?? "";

    public void ShowSteps(params string[] parts)
    {
        head = parts.Length > 0 ? parts[0] : "";
        typed = string.Concat(parts.Skip(1));
        shown = 0;
        timer = 0;
        Show();
    }

    public void ShowLine(string text)
    {
        head = text;
        typed = "";
        Show();
    }

    protected override void OnFrame()
    {
        if (typed.Length == 0) return;
        timer += Time.DeltaTime;
        while (timer >= interval)
        {
            timer -= interval;
            shown = shown >= typed.Length ? 0 : shown + 1;
            Show();
        }
    }

    private void Show()
    {
        label ??= SceneObject.GetComponent<Text>();
        if (label is not null) label.Content = head + typed[..Math.Min(shown, typed.Length)];
    }
}
