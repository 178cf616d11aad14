using System.Text.Json;

namespace Sunacre.Engine;

/// <summary>
/// Lets a tester push host messages into a running game, as the phone's Java layer would send them: every
/// "*.json" file put in <see cref="Folder"/> holding {"object": "...", "method": "...", "text": "..."} is sent,
/// in file-name order, and deleted. Without "object" the message goes to the object the game registered with
/// the host (initSDK). The folder is looked at twice a second of the player's clock. `sunacre host-message`
/// writes such files.
/// </summary>
public sealed class HostInbox : IFrameSystem
{
    public const string FolderName = "host-inbox";
    public const float Interval = 0.5f;
    /// <summary>Files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private float lastLook = float.NegativeInfinity;

    public HostInbox(string? folder = null) => Folder = folder ?? Path.Combine(Application.DataFolder, FolderName);

    public string Folder { get; }

    public void EarlyFrame()
    {
        if (Time.UnscaledTime - lastLook < Interval) return;
        lastLook = Time.UnscaledTime;
        if (!Directory.Exists(Folder)) return;
        string[] files;
        try { files = Directory.GetFiles(Folder, "*.json"); }
        catch (IOException e) { Log.Warning($"Host inbox {Folder} could not be read: {e.Message}"); return; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) Take(file);
    }

    private static void Take(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Length > MaxFileBytes) Log.Warning($"Host inbox: {info.Name} refused: {info.Length} bytes, more than {MaxFileBytes}");
            else Send(info.Name, File.ReadAllBytes(file));
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host inbox: {Path.GetFileName(file)} could not be taken: {e.Message}");
        }
    }

    private static void Send(string name, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            var method = root.TryGetProperty("method", out var m) ? m.GetString() : null;
            if (string.IsNullOrEmpty(method)) throw new JsonException("no \"method\"");
            var target = root.TryGetProperty("object", out var o) ? o.GetString() : DesktopHostActivity.Current?.ReplyTarget;
            var text = root.TryGetProperty("text", out var t) ? t.ValueKind == JsonValueKind.String ? t.GetString() : t.GetRawText() : null;
            if (target is null) throw new JsonException("no \"object\", and the game has registered none with the host");
            Log.Info($"Host inbox: {name}: {method} to '{target}'");
            HostMessages.Send(target, method, text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"Host inbox: {name} is not a host message: {e.Message}");
        }
    }
}
