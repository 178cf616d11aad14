namespace Sunacre.Engine;

/// <summary>
/// The desktop's stand-in for a phone app the host hands over to (WeChat's login or share page): a dialog over
/// the game with accept and cancel, named "HostDialog" (its buttons are "HostDialog/Panel/Accept" and
/// "HostDialog/Panel/Cancel"). One at a time: a new one replaces the old, which then never answers, as when the
/// player leaves the other app without choosing.
/// </summary>
public static class HostDialog
{
    public const string ObjectName = "HostDialog";
    private static SceneObject? open;

    public static bool IsOpen => EngineObject.IsAlive(open);

    /// <summary>The title of the open dialog, or null.</summary>
    public static string? OpenTitle { get; private set; }

    /// <summary>Shows the dialog; <paramref name="answered"/> gets true for accept, false for cancel, on the main thread.</summary>
    public static void Show(string title, string message, string accept, string cancel, Action<bool> answered)
    {
        Close();
        var root = OverlayUi.Root(ObjectName);
        var panel = OverlayUi.Panel(root, new Color(0.97f, 0.97f, 0.97f));
        OverlayUi.Label(panel, "Title", title, 0.05f, 0.25f, 20, new Color(0.1f, 0.1f, 0.1f));
        OverlayUi.Label(panel, "Message", message, 0.28f, 0.68f, 15, new Color(0.25f, 0.25f, 0.25f));
        OverlayUi.Button(panel, "Accept", accept, 0.55f, 0.95f, new Color(0.03f, 0.76f, 0.38f), () => Answer(root, answered, true));
        OverlayUi.Button(panel, "Cancel", cancel, 0.05f, 0.45f, new Color(0.6f, 0.6f, 0.6f), () => Answer(root, answered, false));
        open = root;
        OpenTitle = title;
    }

    /// <summary>Answers the open dialog as its buttons do; false when none is open.</summary>
    public static bool Answer(bool accept)
    {
        if (!IsOpen) return false;
        var button = open!.Transform.Find("Panel/" + (accept ? "Accept" : "Cancel"))?.SceneObject.GetComponent<Button>();
        button?.Press();
        return button is not null;
    }

    private static void Answer(SceneObject root, Action<bool> answered, bool accept)
    {
        if (open != root) return;
        Close();
        answered(accept);
    }

    private static void Close()
    {
        if (IsOpen) EngineObject.DestroyImmediate(open);
        open = null;
        OpenTitle = null;
    }
}
