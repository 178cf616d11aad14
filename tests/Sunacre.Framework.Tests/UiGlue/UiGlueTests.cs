/*
 * Exercises the static UI helpers that scripts call, on a headless world built afresh for each
 * test. The constructor points the global paths and the screen size at that world and builds a
 * stretched canvas; a test then adds the objects it needs, calls a helper and reads back component
 * state or log entries. Tests that need the gray material pack it and initialise the resources
 * manager before they call the helper. Paths, screen size, pointer, time scale and the manager are
 * static state shared between tests, so Dispose empties the manager before it disposes the world.
 */
using System.Numerics;
using System.Text;
using Sunacre.Engine;
using Sunacre.Framework.Tests.Res;
using ZrLogic;
using Facade = ZrLogic.ZrResourcesManager;

namespace Sunacre.Framework.Tests.UiGlue;

/// <summary>
/// The UI glue for scripts on a headless world whose GameCore package holds the gray UI material (unless a
/// test packs none): colours, materials, interactable state, alpha, renderer sorting, toggles, tweens and the
/// pointer test.
/// </summary>
public sealed class UiGlueTests : IDisposable
{
    /// <summary>
    /// Blue with full alpha; DisableButton and ToGray are both expected to set exactly this colour.
    /// </summary>
    private static readonly Color Blue = new(0, 0, 1, 1);
    private readonly ResWorld world = new();
    private readonly Transform canvas;

    public UiGlueTests()
    {
        // The paths are static, so they must be set before a test calls Initialize; each new
        // instance overwrites what the test before it left.
        ZrAppConst.PersistentDataPath = world.DataRoot;
        ZrAppConst.StreamPath = world.PackageRoot;
        Device.ScreenWidth = 720;
        Device.ScreenHeight = 1280;
        var o = new SceneObject("Canvas", new RectTransform());
        ((RectTransform)o.Transform).Stretch();
        o.AddComponent<Canvas>();
        canvas = o.Transform;
    }

    public void Dispose()
    {
        // The manager outlives the test, so it is emptied while the world whose folders it was
        // given still exists.
        Facade.Instance.UnLoadAll();
        world.Dispose();
    }

    private void PackGrayMaterial()
    {
        // The config lists the material under its bundle, but packBundles is false because the
        // bundle is written by hand just below, with a real material as its content.
        world.PackConfig("GameCore", new() { ["gamecore/materials"] = [ZrGlobalExtension.GrayMaterialName] }, packBundles: false);
        var json = new Material("UI/Gray").ToJson();
        // The file name is the config key plus .ab, and the asset goes in under the name the
        // config lists, so that config and bundle agree.
        new BundleWriter("gamecore/materials.ab")
            .Add(ZrGlobalExtension.GrayMaterialName, AssetKinds.Material, Encoding.UTF8.GetBytes(json), ".mat")
            .Write(world.PackageRoot + "gamecore/materials.ab");
        // Initialize comes last, so that the config and the bundle are both in place when it runs.
        Facade.Instance.Initialize(true);
    }

    private Image NewImage(string name = "img", float x = 0, float y = 0, float w = 100, float h = 100)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(canvas);
        var rt = (RectTransform)o.Transform;
        // With anchors and pivot all at zero, x and y place the image's own zero corner relative
        // to the canvas's, so the default image covers 0 to 100 on both axes.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o.AddComponent<Image>();
    }

    [Theory]
    [InlineData(false, true, true)]   // disabled, default material → gray
    [InlineData(false, false, false)] // disabled, own material → kept
    [InlineData(true, true, false)]   // enabled → material untouched
    public void DisableButton_DisabledColourBlue_OthersKept_InteractableFollowsState_GrayOnlyForDefaultMaterial(
        bool state, bool defaultMaterial, bool grayed)
    {
        PackGrayMaterial();
        var img = NewImage();
        var own = new Material("UI/Custom");
        if (!defaultMaterial) img.Material = own;
        var button = img.SceneObject.AddComponent<Button>();
        var normal = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // A normal colour unlike the default shows whether the call replaces more of the block
        // than DisabledColor.
        button.Colors = button.Colors with { NormalColor = normal };
        // Starts from the opposite state, so the later check of Interactable proves that the call
        // changed it.
        button.Interactable = !state;

        button.DisableButton(state);

        Assert.Equal(Blue, button.Colors.DisabledColor);
        Assert.Equal(normal, button.Colors.NormalColor);
        Assert.Equal(ColorBlock.Default.PressedColor, button.Colors.PressedColor);
        Assert.Equal(ColorBlock.Default.HighlightedColor, button.Colors.HighlightedColor);
        Assert.Equal(state, button.Interactable);
        // The tint has to follow at once, as no frame is run between the call and this check.
        Assert.Equal(state ? normal : Blue, img.TintColor);
        // The grayed case is tested first because its row also has defaultMaterial true; with the
        // conditions swapped it would expect the default name instead of the gray one.
        var expected = grayed ? ZrGlobalExtension.GrayMaterialName : defaultMaterial ? Graphic.DefaultMaterialName : own.Name;
        Assert.Equal(expected, img.Material.Name);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ToGray_ColourAlwaysBlue_MaterialSwappedOnlyFromTheDefault(bool defaultMaterial, bool grayed)
    {
        PackGrayMaterial();
        var img = NewImage();
        // Half alpha to begin with, so equality with Blue shows that alpha is replaced too, not
        // just red, green and blue.
        img.Color = new Color(1, 0.5f, 0.25f, 0.5f);
        var own = new Material("UI/Custom");
        if (!defaultMaterial) img.Material = own;

        img.ToGray();

        Assert.Equal(Blue, img.Color);
        Assert.Equal(grayed ? ZrGlobalExtension.GrayMaterialName : own.Name, img.Material.Name);
    }

    [Fact]
    public void ToGray_AndDisableButton_WithoutTheMaterial_StillChangeColours_AndWarn()
    {
        // The package is there but lists another asset, so it is the material that is missing and
        // not the whole config.
        world.PackConfig("GameCore", new() { ["gamecore/other"] = ["x"] });
        Facade.Instance.Initialize(true);
        var img = NewImage();
        var button = NewImage("btn").SceneObject.AddComponent<Button>();

        img.ToGray();
        button.DisableButton(false);

        Assert.Equal(Blue, img.Color);
        Assert.True(img.UsesDefaultMaterial);
        Assert.True(button.TargetGraphic!.UsesDefaultMaterial);
        Assert.False(button.Interactable);
        // Two calls give two warnings: a missing material is reported on each of these uses, not
        // just the first.
        Assert.Equal(2, world.Log.Entries.Count(e => e.Severity == LogSeverity.Warning && e.Text.Contains("UI-DefaultGray of GameCore is missing")));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void SetAlpha_KeepsRedGreenBlue(float alpha)
    {
        var text = new SceneObject("t", new RectTransform()).AddComponent<Text>();
        text.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        text.SetAlpha(alpha);
        // The start alpha of 0.8 appears in none of the rows, so a call that did nothing would
        // fail them all.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), text.Color);
    }

    [Fact]
    public void SetSorting_ReachesEveryRendererOfTheTree_InactiveOnesIncluded_NotOutsideIt()
    {
        var root = new SceneObject("root");
        var a = root.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        // This object is inactive and has no renderer itself, but its child has one; a search that
        // stopped at inactive objects would miss b.
        hidden.SetActive(false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(hidden.Transform);
        var b = deep.AddComponent<SpriteRenderer>();
        var outside = new SceneObject("outside").AddComponent<SpriteRenderer>();

        root.SetSortingLayerName("Crops");
        root.SetSortingOrder(7);
        Assert.All(new[] { a, b }, r => Assert.Equal(("Crops", 7), (r.SortingLayerName, r.SortingOrder)));
        Assert.Equal(("Default", 0), (outside.SortingLayerName, outside.SortingOrder));

        // Id 0 is expected to stand for the layer named Default, which replaces the Crops name set
        // above.
        root.SetSortingLayerID(0);
        Assert.All(new[] { a, b }, r => Assert.Equal("Default", r.SortingLayerName));
    }

    [Fact]
    public void AddToggle_CallsTheFunctionWithTheNewValue_IgnoresMissingArguments()
    {
        var go = NewImage("toggle").SceneObject;
        var toggle = go.AddComponent<Toggle>();
        var seen = new List<bool>();
        ZrUtil.AddToggle(go, seen.Add);
        // Neither a null function nor a null object may throw, and the listener count of 1 below
        // shows that the null function was not registered.
        ZrUtil.AddToggle(go, null);
        ZrUtil.AddToggle(null, seen.Add);
        // Each assignment changes the value and so calls the function once, which gives true and
        // then false.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal([true, false], seen);
        Assert.Equal(1, toggle.OnValueChanged.ListenerCount);

        ZrUtil.AddToggle(NewImage("plain").SceneObject, seen.Add); // no toggle there
        Assert.Contains(world.Log.Entries, e => e.Severity == LogSeverity.Warning && e.Text.Contains("'plain' has no toggle"));
    }

    [Fact]
    public void TweenTo_StepsTheActionEachFrame_OnScaledTime_AndReturnsTheTween()
    {
        var values = new List<float>();
        // The duration is four frames of 1/30 s. Going linearly from 100 to 0 takes 25 off per
        // frame, so two frames give 75 and 50.
        var tween = ZrUtil.TweenTo(values.Add, 100, 0, 4f / 30f).SetEase(Ease.Linear);
        world.Player.RunFrames(2);
        Assert.Equal(new[] { 75f, 50f }, values.Select(v => MathF.Round(v, 3)));
        Time.TimeScale = 0;
        // The time scale is static, so it is put back even when a frame throws; otherwise later
        // tests would run with stopped time.
        try { world.Player.RunFrames(3); }
        finally { Time.TimeScale = 1; }
        Assert.All(values.Skip(2), v => Assert.Equal(50f, v, 3)); // paused: no progress
        // These two frames complete the four: 25, then 0. The end value is compared without
        // rounding, so the tween must land on it exactly.
        world.Player.RunFrames(2);
        Assert.Equal(0f, values[^1]);
        Assert.True(tween.IsComplete);
    }

    [Theory]
    [InlineData(50, 50, true, true)]
    [InlineData(150, 50, true, false)]  // beside the image
    [InlineData(50, 50, false, false)]  // not a ray-cast target
    public void IsPointerOverUIObject_ByPositionAndRaycastTarget(float x, float y, bool target, bool over)
    {
        // Each row that expects false changes one condition of the row that expects true: either
        // the point or the ray-cast flag.
        NewImage().RaycastTarget = target;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Pointer.Position = new Vector2(x, y);
        Assert.Equal(over, ZrUtil.IsPointerOverUIObject());
    }

    [Fact]
    public void IsPointerOverUIObject_WithoutEventSystem_IsFalse_OpenDebugger_SaysItIsNotAvailable()
    {
        NewImage();
        // The point lies on the image, so it is the absent event system that makes the answer
        // false.
        Pointer.Position = new Vector2(10, 10);
        Assert.False(ZrUtil.IsPointerOverUIObject());

        ZrUtil.OpenDebugger(new SceneObject("console"));
        Assert.Contains(world.Log.Entries, e => e.Severity == LogSeverity.Warning && e.Text.Contains("OpenDebugger: not available"));
    }
}
