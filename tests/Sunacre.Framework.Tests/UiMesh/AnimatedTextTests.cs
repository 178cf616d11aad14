/*
 * Checks two text effects frame by frame: ZrTypewriterEffect, which types out a label, and
 * ZrRollingText, which scrolls queued messages through a masked strip. Time passes only when a
 * test steps the headless player, so the step length decides in which frame a character may
 * appear. Typewriter and Ticker build a label with its effect, and Watch records how a label
 * changes.
 */
using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiMesh;

public sealed class AnimatedTextTests
{
    private readonly HeadlessPlayer player = MeshWorld.NewPlayer();

    private (Text Label, ZrTypewriterEffect Effect) Typewriter(string initial = "")
    {
        var o = MeshWorld.Object("tips");
        var label = o.AddComponent<Text>();
        label.Content = initial;
        var effect = o.AddComponent<ZrTypewriterEffect>();
        // The effect starts up in this frame: it takes over the label's text and empties the
        // label, so callers get a blank label even when initial is set.
        player.Step();
        return (label, effect);
    }

    /// <summary>The label's text after every frame, collapsed to the changes.</summary>
    private List<string> Watch(Text label, int frames, float step)
    {
        // The first entry is the text before any frame, which shows what the call before Watch did
        // at once.
        var seen = new List<string> { label.Content };
        for (var i = 0; i < frames; i++)
        {
            player.Step(step);
            if (label.Content != seen[^1]) seen.Add(label.Content);
        }
        return seen;
    }

    [Fact]
    public void LoopingPart_TypesTheDots_AndNeverShowsTheWholeLine()
    {
        var (label, effect) = Typewriter();
        // The first string stays on show while the second is typed in a loop. At 0.5 s a dot a
        // cycle lasts 1.5 s, so the seven texts compared below span two cycles and the 60 frames
        // about four.
        effect.ShowText(1, true, 0.5f, ["Loading", "..."]);

        // Frames of 0.1 s: a dot every fifth frame; the third dot restarts the cycle in its own frame.
        var seen = Watch(label, 60, 0.1f);
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading", "Loading.", "Loading..", "Loading"], seen.Take(7));
        Assert.DoesNotContain("Loading...", seen);
    }

    [Fact]
    public void Interval_TypesOneCharacterAtATime_NeverTwoInAFrame()
    {
        var (label, effect) = Typewriter();
        effect.ShowText("Harvest time", true, false, 0.3f);
        var typedAt = new List<int>();
        var last = label.Content.Length;
        // Five seconds are enough: 12 characters at 19 frames each take 228 of the 300 frames.
        for (var frame = 1; frame <= 60 * 5; frame++)
        {
            player.Step(1f / 60);
            var now = label.Content.Length;
            Assert.InRange(now - last, 0, 1);
            if (now > last) typedAt.Add(frame);
            last = now;
        }
        Assert.Equal("Harvest time", label.Content);
        Assert.Equal(12, typedAt.Count);
        // About 0.3 s apart: the time past the interval is dropped, so 18 or 19 frames.
        Assert.All(typedAt.Zip(typedAt.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 18, 19));
        Assert.False(effect.IsActive);
    }

    [Fact]
    public void IsReset_RestartsTheTypingAtTheNextFrame()
    {
        var (label, effect) = Typewriter("Sow");
        effect.ShowText("Sow", true, false, 0.2f);
        // Each frame of 0.25 s is longer than the 0.2 s interval, so it types one character and
        // the word is complete after three.
        player.RunFrames(10, 0.25f);
        Assert.Equal("Sow", label.Content);
        effect.IsReset = true;
        // The step is far shorter than the interval, so this frame shows the reset alone, with no
        // character typed yet.
        player.Step(0.01f);
        Assert.Equal("", label.Content);
        Assert.True(effect.IsActive);
        player.RunFrames(1, 0.25f);
        Assert.Equal("S", label.Content);
    }

    [Fact]
    public void StartupTakesTheLabelsText_AndAnUntypedTextStaysAsShown()
    {
        var (label, effect) = Typewriter("Welcome");
        Assert.Equal("", label.Content);
        // Types the text taken at startup, "Welcome", which nobody passes in again.
        effect.StartEffect();
        Assert.Equal(["", "W", "We"], Watch(label, 2, 0.25f));

        effect.ShowText("Progress 40%", false, true, 0.2f);
        player.RunFrames(20, 0.25f);
        Assert.Equal("Progress 40%", label.Content);
        effect.ShowText("Progress 41%", false, true, 0.2f);
        player.RunFrames(20, 0.25f);
        Assert.Equal("Progress 41%", label.Content);
    }

    private (ZrRollingText Ticker, Text Label) Ticker()
    {
        var strip = MeshWorld.Object("strip", 200, 30);
        strip.AddComponent<RectMask>();
        var labelObject = new SceneObject("label", new RectTransform());
        labelObject.Transform.SetParent(strip.Transform);
        var label = labelObject.AddComponent<Text>();
        label.FontSize = 20;
        var ticker = strip.AddComponent<ZrRollingText>();
        ticker.speed = 10;
        ticker.moveOverLength = 30;
        return (ticker, label);
    }

    [Fact]
    public void Messages_ScrollOneAfterAnother_WithTheirCallbacks_AndTheEndCallbacksAfterTheLast()
    {
        var (ticker, label) = Ticker();
        var calls = new List<string>();
        var shown = new List<string>();
        ticker.SetAllEndCallback(() => calls.Add("end#"), () => calls.Add("end lua"));
        foreach (var m in new[] { "one", "two", "three" })
            ticker.AddText(m, () => calls.Add(m + "#"), () => calls.Add(m + " lua"));
        // The first message is put in the label by AddText itself, without a frame; the others
        // wait in the queue.
        Assert.Equal("one", label.Content);
        Assert.Equal(30 + 100f, ((RectTransform)label.Transform).AnchoredPosition.X);

        // The limit of 400 frames ends the loop if the end callback never comes, and the
        // assertions then fail instead of hanging.
        for (var i = 0; i < 400 && !calls.Contains("end lua"); i++)
        {
            player.Step();
            if (shown.Count == 0 || shown[^1] != label.Content) shown.Add(label.Content);
        }
        Assert.Equal(["one", "two", "three"], shown);
        // The first two messages each bring their own pair, first callback before second. When the
        // loop stops, at the second end callback, "three" has brought only the end pair.
        Assert.Equal(["one#", "one lua", "two#", "two lua", "end#", "end lua"], calls);
        // It travelled the strip, its own width and the extra length to the left.
        Assert.True(((RectTransform)label.Transform).AnchoredPosition.X <= -(200 + label.PreferredWidth + 30) + 10);
    }

    [Fact]
    public void ClearText_WhileScrolling_EmptiesTheLabel_AndCallsTheEndAtOnce_KeepingTheQueue()
    {
        var (ticker, label) = Ticker();
        var ends = 0;
        ticker.SetAllEndCallback(() => ends++, null);
        ticker.AddText("first", null, null);
        ticker.AddText("second", null, null);
        player.RunFrames(3);
        ticker.ClearText();
        Assert.Equal(("", 1), (label.Content, ends));
        // The queued "second" does not start by itself after ClearText, however many frames pass.
        player.RunFrames(50);
        Assert.Equal(("", 1), (label.Content, ends));
        // Adding a message sets the queue going again, and its oldest entry, "second", comes
        // before the new one.
        ticker.AddText("third", null, null);
        Assert.Equal("second", label.Content);
    }
}
