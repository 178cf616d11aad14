namespace Sunacre.Engine.Ads;

/// <summary>
/// An ad on screen: an overlay named "AdOverlay" with the ad's text and the buttons "AdOverlay/Panel/Click" and
/// "AdOverlay/Panel/Close" (a banner is "AdBanner", the same buttons).
/// </summary>
internal static class AdOverlay
{
    public static SceneObject Show(string name, string text, Action click, Action close)
    {
        var root = OverlayUi.Root(name);
        var panel = OverlayUi.Panel(root, new Color(0.12f, 0.12f, 0.16f));
        OverlayUi.Label(panel, "Title", text, 0.1f, 0.6f, 18, Color.White);
        OverlayUi.Button(panel, "Click", "Learn more", 0.05f, 0.45f, new Color(0.2f, 0.45f, 0.9f), click);
        OverlayUi.Button(panel, "Close", "Close", 0.55f, 0.95f, new Color(0.5f, 0.5f, 0.5f), close);
        return root;
    }

    public static void Close(ref SceneObject? overlay)
    {
        if (EngineObject.IsAlive(overlay)) EngineObject.DestroyImmediate(overlay);
        overlay = null;
    }
}
