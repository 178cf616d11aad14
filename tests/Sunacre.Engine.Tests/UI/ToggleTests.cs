/*
 * Toggle is checked through what listeners of OnValueChanged hear and whether the checkmark image
 * is enabled. xUnit builds the class anew for each test, so the constructor gives every test a
 * fresh player and a toggle that starts off, with raised values recorded in seen. A test flips the
 * toggle and then compares that list.
 */
namespace Sunacre.Engine.Tests.UI;

public class ToggleTests
{
    private readonly Toggle toggle;
    private readonly List<bool> seen = [];

    public ToggleTests()
    {
        UiScene.NewPlayer();
        var canvas = UiScene.Canvas();
        toggle = UiScene.Image(canvas.Transform, "toggle", 0, 0, 40, 40).SceneObject.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(seen.Add);
    }

    [Fact]
    public void IsOn_RaisesWithTheNewValue_OnlyOnChange()
    {
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void SetIsOnWithoutNotify_AndRemovedListeners_RaiseNothing()
    {
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        // This seen.Add is a new delegate, but delegates with the same target and method are
        // equal, so it matches the one added in the constructor.
        toggle.OnValueChanged.RemoveListener(seen.Add);
        toggle.IsOn = false;
        Assert.Empty(seen);
    }

    [Fact]
    public void Checkmark_ShownWhileOn_AndAThrowingListenerDoesNotStopTheNext()
    {
        var check = UiScene.Image(toggle.Transform, "check", 0, 0, 10, 10);
        toggle.Checkmark = check;
        Assert.False(check.Enabled);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var second = new List<bool>();
            toggle.OnValueChanged.RemoveAllListeners();
            // Added first, so second hears the change only if the exception is caught for this
            // listener alone.
            toggle.OnValueChanged.AddListener(_ => throw new InvalidOperationException("boom"));
            toggle.OnValueChanged.AddListener(second.Add);
            toggle.IsOn = true;
            Assert.True(check.Enabled);
            Assert.Equal([true], second);
            Assert.Contains(log.Lines, l => l.Contains("boom"));
        }
        finally { Log.RemoveSink(log); }
    }
}
