/*
 * Checks that ZrNumberView shows a value as one image per decimal digit, with pictures loaded
 * through the resource facade. The constructor points the static paths at a temporary ResWorld,
 * writes the package config and a bundle of ten sprites there, and only then initialises the
 * facade, which needs them. NewView builds the object tree a view works on, and Shown reads the
 * sprite names back.
 */
using System.Numerics;
using Sunacre.Engine;
using Sunacre.Framework.Tests.Res;
using ZrCore;
using ZrLogic;
using Facade = ZrLogic.ZrResourcesManager;

namespace Sunacre.Framework.Tests.UiMesh;

/// <summary>The number view on a headless world whose GameCore package holds the digit pictures Number01_0..9 (digit d is d+1 pixels wide).</summary>
public sealed class NumberViewTests : IDisposable
{
    private readonly ResWorld world = new();

    public NumberViewTests()
    {
        ZrAppConst.PersistentDataPath = world.DataRoot;
        ZrAppConst.StreamPath = world.PackageRoot;
        var names = Enumerable.Range(0, 10).Select(d => "Number01_" + d).ToArray();
        world.PackConfig("GameCore", new() { ["gamecore/numbers"] = names }, packBundles: false);
        var writer = new BundleWriter("gamecore/numbers.ab");
        for (var d = 0; d < 10; d++)
        {
            var t = new Texture("n", d + 1, 8);
            writer.Add(names[d], AssetKinds.Sprite, t.EncodeToPNG(alpha: true), ".png");
            EngineObject.DestroyImmediate(t);
        }
        writer.Write(world.PackageRoot + "gamecore/numbers.ab");
        Facade.Instance.Initialize(true);
    }

    public void Dispose()
    {
        // The facade lets go of its loaded packages before the world they came from is disposed.
        Facade.Instance.UnLoadAll();
        world.Dispose();
    }

    private ZrNumberView NewView()
    {
        var root = new SceneObject("number", new RectTransform());
        var digit = new SceneObject("digit", new RectTransform());
        digit.Transform.SetParent(root.Transform);
        digit.AddComponent<Image>();
        var items = root.AddComponent<ZrUIItemsView>();
        items.template = digit;
        // Inactive while it is put together, so that the view does not come alive before timeView
        // is set.
        root.SetActive(false);
        var view = root.AddComponent<ZrNumberView>();
        view.timeView = items;
        root.SetActive(true);
        return view;
    }

    private static string[] Shown(ZrNumberView view) =>
        view.timeView!.GetUseList().Select(o => o.GetComponent<Image>()!.Sprite?.Name ?? "none").ToArray();

    [Fact]
    public void Value_LaysOutOneDigitPicturePerDigit_MostSignificantFirst_AtTheirOwnSize()
    {
        var view = NewView();
        view.Value = 1205;
        Assert.Equal(["Number01_1", "Number01_2", "Number01_0", "Number01_5"], Shown(view));
        // A picture is one pixel wider than its digit, so 1, 2, 0, 5 give widths 2, 3, 1, 6 and
        // show that each item takes its picture's size.
        Assert.Equal([2f, 3f, 1f, 6f], view.timeView!.GetUseList().Select(o => ((RectTransform)o.Transform).SizeDelta.X).ToArray());

        view.Value = 0;
        Assert.Equal(["Number01_0"], Shown(view));
        // Negative values are stored as 0, which still shows one digit; only Clear leaves no
        // items.
        view.Value = -3;
        Assert.Equal(0, view.Value);
        Assert.Equal(["Number01_0"], Shown(view));
        view.Clear();
        Assert.Empty(view.timeView.GetUseList());
    }

    [Fact]
    public void AMissingPicture_LeavesTheItemWithout()
    {
        var view = NewView();
        // No picture has this prefix, so the digit keeps its item but the image has no sprite.
        view.Prefix = "Nope_";
        view.Value = 7;
        Assert.Equal(["none"], Shown(view));
    }
}
