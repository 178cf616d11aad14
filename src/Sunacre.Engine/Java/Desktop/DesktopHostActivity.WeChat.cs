namespace Sunacre.Engine;

public sealed partial class DesktopHostActivity
{
    private void AddWeChat()
    {
        Method("onClickWXLogin", a =>
        {
            var (ok, cancel) = (a.Expect(2).Str(0), a.Str(1));
            Dialog("WeChat login", "Sign in with the desktop's\nWeChat profile?", "Sign in",
                accepted => Reply(accepted ? ok : cancel, accepted ? HostProfile.WeChatReply : "cancel"));
        });
        Method("ShareWebUrlToWX", a =>
        {
            a.Expect(7);
            Share(a.Int(4), $"{a.Str(0)}\n{a.Str(1)}\n{a.Str(2)}", a.Str(5), a.Str(6));
        });
        Method("ShareToWechat", a => Share(a.Expect(3).Int(0), "a picture", a.Str(1), a.Str(2)));
        Method("ShareTextToWX", a => Share(a.Expect(4).Int(1), a.Str(0) ?? "", a.Str(2), a.Str(3)));
        Method("ShareMusicUrl", a => Share(a.Expect(7).Int(4), $"{a.Str(0)}\n{a.Str(2)}", a.Str(5), a.Str(6)));
        Method("ShareVideoUrl", a => Share(a.Expect(7).Int(4), $"{a.Str(0)}\n{a.Str(2)}", a.Str(5), a.Str(6)));
    }

    private void Share(int type, string what, string? ok, string? cancel) =>
        Dialog("WeChat share", $"Share to {(type == 1 ? "Moments" : "a chat")}:\n{Shorten(what)}", "Share",
            accepted => Reply(accepted ? ok : cancel, accepted ? "ok" : "cancel"));

    /// <summary>The first lines of a shared text, cut to what the panel shows.</summary>
    private static string Shorten(string text) =>
        string.Join("\n", text.Split('\n').Take(3).Select(l => l.Length > 28 ? l[..27] + "…" : l));

    /// <summary>WeChat's pages appear on the main thread, where the game's UI lives.</summary>
    private static void Dialog(string title, string message, string accept, Action<bool> answered)
    {
        void Open() => HostDialog.Show(title, message, accept, "Cancel", answered);
        if (Player.Current is { IsMainThread: false } player) player.Post(Open);
        else Open();
    }
}
