using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Types the text of the label on its object one character at a time, every <see cref="charsPerSecond"/>
/// seconds (an interval, despite the name), at most one character a frame; optionally only one part of a line
/// of several, and optionally in a loop. Order: started (takes the label's text as the words and clears the
/// label), then every frame a pending <see cref="IsReset"/> restart and the typing step.
/// </summary>
public sealed class ZrTypewriterEffect : Behaviour
{
    public float charsPerSecond = 0.2f;
    private string words = "";
    private bool isInit;
    private bool isActive;
    private float timer;
    private Text? myText;
    private int currentPos;
    public bool IsReset;
    private bool isLoop;
    private string[]? showSubTextes;
    private int subIndex = -1;

    /// <summary>Whether typing is running.</summary>
    public bool IsActive => isActive;

    protected override void OnStarted() => Init();

    protected override void OnFrame()
    {
        if (IsReset)
        {
            IsReset = false;
            ResetTypeWriter();
        }
        OnStartWriter();
    }

    /// <summary>Shows the parts of a line with the part at <paramref name="subTypeWriterTextIndex"/> typed.</summary>
    public void ShowText(int subTypeWriterTextIndex, bool isLoop, float charsPerSecond, string[]? subTextes)
    {
        Init();
        OnFinish();
        this.charsPerSecond = charsPerSecond;
        this.isLoop = isLoop;
        showSubTextes = subTextes;
        subIndex = subTypeWriterTextIndex;
        ResetTypeWriter();
    }

    /// <summary>
    /// Shows <paramref name="text"/>, typed from its first character or at once. Shown at once it stays on the
    /// label as it is: the effect rests until it is started again.
    /// </summary>
    public void ShowText(string? text, bool isTypeWriterEffect, bool isLoop, float charsPerSecond)
    {
        Init();
        OnFinish();
        showSubTextes = null;
        subIndex = -1;
        SetLabel(text ?? "");
        this.charsPerSecond = charsPerSecond;
        if (isTypeWriterEffect)
        {
            ResetTypeWriter();
            this.isLoop = isLoop;
            return;
        }
        words = text ?? "";
        this.isLoop = false;
        isActive = false;
    }

    public void StartEffect() => isActive = true;

    private void Init()
    {
        if (isInit) return;
        isActive = false;
        timer = 0;
        charsPerSecond = Math.Max(charsPerSecond, 0.2f);
        myText = GetComponent<Text>();
        words = myText?.Content ?? "";
        SetLabel("");
        isInit = true;
    }

    private bool HasValidPart => showSubTextes is { Length: > 0 } && subIndex >= 0 && subIndex < showSubTextes.Length;

    private void ResetTypeWriter()
    {
        var start = "";
        if (showSubTextes is not { Length: > 0 }) words = myText?.Content ?? "";
        else if (HasValidPart)
        {
            words = showSubTextes[subIndex] ?? "";
            start = Joined(skip: subIndex, typed: null);
        }
        else
        {
            foreach (var part in showSubTextes) words += part;
        }
        SetLabel(start);
        isActive = true;
        currentPos = 0;
        timer = 0;
    }

    private void OnStartWriter()
    {
        if (!isActive) return;
        timer += Time.DeltaTime;
        if (timer < charsPerSecond) return;
        if (currentPos >= words.Length) return;
        currentPos++;
        timer = 0;
        var shown = words[..currentPos];
        SetLabel(HasValidPart ? Joined(skip: subIndex, typed: shown) : shown);
        if (currentPos >= words.Length) OnFinish();
    }

    /// <summary>Ends the effect: the whole line shows, and a loop starts over at once.</summary>
    private void OnFinish()
    {
        timer = 0;
        isActive = false;
        currentPos = 0;
        SetLabel(HasValidPart ? Joined(skip: -1, typed: null) : words);
        if (isLoop) ResetTypeWriter();
    }

    /// <summary>The parts in order; the one at <paramref name="skip"/> replaced by <paramref name="typed"/> (left out when null).</summary>
    private string Joined(int skip, string? typed)
    {
        var parts = showSubTextes!;
        var s = new System.Text.StringBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            if (i == skip) s.Append(typed);
            else s.Append(parts[i]);
        }
        return s.ToString();
    }

    private void SetLabel(string text)
    {
        if (myText is not null && !myText.IsDestroyed) myText.Content = text;
    }
}
