/*
 * Checks how selection decides who receives keyboard input, and how key state is kept apart from
 * that. Recorders write what they receive into one shared log, so a single comparison covers the
 * content, the order and the absence of events on other objects. Keys, text and clicks are posted
 * and then handled in player.Step, whereas SetSelected logs at once. Tests clear the log after
 * selecting to leave only the events under test.
 */
using System.Numerics;

namespace Sunacre.Engine.Tests.UI;

/// <summary>Selection and the keyboard: keys, text, move, submit and cancel reach the selected object only.</summary>
public class SelectionKeyTests
{
    /// <summary>
    /// Field initialisers run from top to bottom; the player must stay first, because the canvas
    /// and event system belong to its scene.
    /// </summary>
    private readonly HeadlessPlayer player = UiScene.NewPlayer();
    private readonly List<string> log = [];
    private readonly Canvas canvas = UiScene.Canvas();
    private readonly EventSystem es = UiScene.EventSystem();

    private EventRecorder Recorder(string name)
    {
        var r = UiScene.Rect(canvas.Transform, name, 0, 0, 10, 10).AddComponent<EventRecorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void SetSelected_DeselectsTheOldObjectFirst_AndClearing_Deselects()
    {
        var a = Recorder("a");
        var b = Recorder("b");
        es.SetSelected(a.SceneObject);
        es.SetSelected(b.SceneObject);
        // Selecting the object that is already selected logs nothing, so "select b" appears once.
        es.SetSelected(b.SceneObject);
        es.SetSelected(null);
        Assert.Equal(new[] { "select a", "deselect a", "select b", "deselect b" }, log);
        Assert.Null(es.SelectedObject);
    }

    [Theory]
    [InlineData(Key.Left, "move:Left")]
    [InlineData(Key.Up, "move:Up")]
    [InlineData(Key.Down, "move:Down")]
    [InlineData(Key.Enter, "submit")]
    [InlineData(Key.KeypadEnter, "submit")]
    [InlineData(Key.Escape, "cancel")]
    public void Keys_ReachTheSelectedObject_ThenNavigate(Key key, string then)
    {
        var a = Recorder("a");
        // Never selected, but it writes to the same log, so an event that went astray would break
        // the comparison.
        Recorder("other");
        es.SetSelected(a.SceneObject);
        log.Clear();
        Keyboard.Press(key);
        Keyboard.Release(key);
        player.Step();
        Assert.Equal(new[] { "key:" + key + " a", then + " a", "keyup:" + key + " a" }, log);
        // Press and release fell in one frame: both edges are reported, while the key no longer
        // counts as held.
        Assert.True(Keyboard.GetKeyDown(key) && Keyboard.GetKeyUp(key) && !Keyboard.GetKey(key));
    }

    [Fact]
    public void AUsedKey_DoesNotNavigate_AndNothingSelected_GetsNothing_ButScriptsStillSeeTheKey()
    {
        var a = Recorder("a");
        // The recorder marks the key as used, which keeps the submit that Enter would otherwise
        // cause from following.
        a.UseKeys = true;
        es.SetSelected(a.SceneObject);
        log.Clear();
        Keyboard.Press(Key.Enter);
        player.Step();
        Assert.Equal(new[] { "key:Enter a" }, log);
        Assert.True(Keyboard.GetKey(Key.Enter) && Keyboard.AnyKey && Keyboard.AnyKeyDown);

        es.SetSelected(null);
        log.Clear();
        Keyboard.Release(Key.Enter);
        Keyboard.Press(Key.A);
        player.Step();
        Assert.Empty(log);
        Assert.True(Keyboard.GetKeyDown(Key.A));
        player.Step();
        // The down edge lasts one frame; the held state stays until a release is posted.
        Assert.False(Keyboard.GetKeyDown(Key.A));
        Assert.True(Keyboard.GetKey(Key.A));
    }

    [Fact]
    public void Text_ReachesTheSelectedObject_CharacterByCharacter_AndInputStringHoldsTheFrame()
    {
        var a = Recorder("a");
        es.SetSelected(a.SceneObject);
        log.Clear();
        Keyboard.Type("ok菜🌱");
        player.Step();
        // The last character is two UTF-16 units but arrives as one event, so text must not be
        // split by char.
        Assert.Equal(new[] { "text:o a", "text:k a", "text:菜 a", "text:🌱 a" }, log);
        Assert.Equal("ok菜🌱", Keyboard.InputString);
        player.Step();
        Assert.Equal("", Keyboard.InputString);
    }

    [Fact]
    public void PressingAButton_SelectsIt_PressingEmptySpace_Deselects_AndEnterSubmitsIt()
    {
        var buttonObject = UiScene.Image(canvas.Transform, "button", 0, 0, 100, 100).SceneObject;
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Pointer.Position = new Vector2(50, 50);
        Pointer.Click();
        player.Step();
        Assert.Same(buttonObject, es.SelectedObject);
        Assert.True(button.IsSelected);
        Keyboard.Press(Key.Enter);
        player.Step();
        // One click came from the pointer and the second from Enter on the button that the press
        // had selected.
        Assert.Equal(2, clicks);

        Pointer.Position = new Vector2(500, 500);
        Pointer.Click();
        player.Step();
        Assert.Null(es.SelectedObject);
        Assert.False(button.IsSelected);
    }

    [Fact]
    public void InputPosted_BeforeANewPlayer_IsForgotten()
    {
        Keyboard.Press(Key.B);
        Pointer.Click();
        // Posted input waits for a frame; starting another player drops the key and click still
        // waiting.
        var next = UiScene.NewPlayer();
        Assert.Equal(1, InputSystem.Pending); // the new player's own pointer reset
        next.Step();
        Assert.False(Keyboard.GetKey(Key.B));
        Assert.False(Pointer.GetButtonDown(PointerButton.Left));
    }
}
