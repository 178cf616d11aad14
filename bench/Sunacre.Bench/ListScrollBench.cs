using System.Numerics;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Bench;

/// <summary>
/// A virtualised list of 10,000 entries (one per row, 100 high, eight rows alive) scrolled one row per frame,
/// down to the end and back, on the headless player; the peer is the same scroll view with eight fixed rows and
/// no list. Warm-up is one pass down and up, so every row has been shown once. Goal: 0 bytes per frame. The
/// time ratio is reported, not a goal: the list does real work (recycle, place, name, refill) the peer does not.
/// </summary>
[Bench("list-scroll")]
public static class ListScrollBench
{
    private const int Entries = 10_000, RowHeight = 100;

    private static (HeadlessPlayer player, ScrollView view) World(bool withList, Action<SceneObject, int> fill)
    {
        var player = new HeadlessPlayer(frameStep: 1f / 60);
        Device.ScreenWidth = 720;
        Device.ScreenHeight = 1280;
        var canvas = new SceneObject("Canvas", new RectTransform());
        ((RectTransform)canvas.Transform).Stretch();
        canvas.AddComponent<Canvas>();
        var viewObject = Rect(canvas.Transform, "Scroll", 600, 600);
        var content = Rect(viewObject.Transform, "Content", 600, 600);
        var view = viewObject.AddComponent<ScrollView>();
        view.Content = (RectTransform)content.Transform;
        view.Horizontal = false;
        view.MovementType = ScrollMovement.Unrestricted;
        var template = Rect(viewObject.Transform, "Row", 600, RowHeight);
        template.AddComponent<Image>();
        template.SetActive(false);
        if (withList)
        {
            var list = new SceneObject("List").AddComponent<ZrUIDynamic>();
            list.arrangement = ZrUIDynamic.Arrangement.Vertical;
            list.cellWidth = 600;
            list.cellHeight = RowHeight;
            list.viewCount = 8;
            list.scrollRect = view;
            list.content = view.Content;
            list.goItemTemplate = template;
            list.UpdateItem = fill;
            list.Init(Entries);
        }
        else
        {
            RectLayout.SetSize(view.Content, 1, Entries * RowHeight);
            for (var i = 0; i < 8; i++)
            {
                var row = SceneObject.Instantiate(template, view.Content);
                row.SetActive(true);
                ((RectTransform)row.Transform).AnchoredPosition = new Vector2(0, i * RowHeight);
            }
        }
        player.RunFrames(2);
        return (player, view);
    }

    private static SceneObject Rect(Transform parent, string name, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>One frame that scrolls one row, turning at either end.</summary>
    private static Action Scroller(HeadlessPlayer player, ScrollView view)
    {
        var row = 0;
        var step = 1;
        var last = Entries - 6;
        return () =>
        {
            if (row + step < 0 || row + step > last) step = -step;
            row += step;
            view.ContentOffset = new Vector2(0, row * RowHeight);
            player.Step();
        };
    }

    public static int Run()
    {
        long filled = 0;
        var (listPlayer, listView) = World(withList: true, (_, i) => filled += i);
        var listFrame = Scroller(listPlayer, listView);
        for (var i = 0; i < 2 * Entries; i++) listFrame();
        var subject = Bench.Measure(listFrame, passes: 4_000);

        var (peerPlayer, peerView) = World(withList: false, (_, _) => { });
        var peerFrame = Scroller(peerPlayer, peerView);
        for (var i = 0; i < 2_000; i++) peerFrame();
        var peer = Bench.Measure(peerFrame, passes: 4_000);

        if (filled == 0) throw new InvalidOperationException("the list never filled a row");
        var ok = subject.BytesPerPass == 0;
        Console.WriteLine($"list scroll, {Entries} entries, one row per frame: {subject.NanosPerPass / 1000:F1} us/frame, " +
                          $"{subject.BytesPerPass:F3} B/frame; scroll view without the list {peer.NanosPerPass / 1000:F1} us/frame, " +
                          $"{peer.BytesPerPass:F3} B/frame; time ratio {subject.NanosPerPass / peer.NanosPerPass:F2} (reported), " +
                          $"bytes {subject.BytesPerPass:F3} (goal 0): {(ok ? "OK" : "MISSED")}");
        return ok ? 0 : 1;
    }
}
