/*
 * Gathers helpers for logging, MD5 text, time, network state and the scene tree. The MD5 methods
 * take a string, a file or a buffer and finish in Hex, so equal bytes give the same lowercase
 * digits whichever one is used. getIPType splits the text that GetIPv6 builds. The setLayer
 * overloads differ in what they leave out: two go through Tree, while the one with a name list
 * recurses by itself so that it can drop whole branches.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>Small helpers shared by the framework and the scripts.</summary>
public static partial class ZrUtil
{
    public static void SetLogLevel(int level) => ZrBaseLogger.level = (LogLevel)level;

    public static void LogColor(string str, string color, bool forceLog) => ZrBaseLogger.LogColor(str, color, forceLog);

    /// <summary>
    /// Hashes the UTF-8 bytes of the text, so non-ASCII text matches only digests made from UTF-8
    /// as well.
    /// </summary>
    public static string md5(string source)
    {
        // Managed, as the scripts' cipher is: each start asks for it before the first script.
        var digest = new Org.BouncyCastle.Crypto.Digests.MD5Digest();
        var bytes = Encoding.UTF8.GetBytes(source);
        digest.BlockUpdate(bytes, 0, bytes.Length);
        var hash = new byte[digest.GetDigestSize()];
        digest.DoFinal(hash, 0);
        return Hex(hash);
    }

    /// <summary>
    /// A refused path and a failed read both surface as an IOException, with the cause as its inner
    /// exception.
    /// </summary>
    public static string md5file(string file)
    {
        try
        {
            // Scripts name the file: it must be in the writable or the package folder, as for their own io.
            return Hex(ZrFileChecksum.HashOf(ZrFileRoots.Read(file), HashAlgorithmName.MD5));
        }
        catch (Exception e) { throw new IOException("md5file() fail, error:" + e.Message, e); }
    }

    public static string md5bytes(byte[] buffer)
    {
        try { return Hex(MD5.HashData(buffer)); }
        catch (Exception e) { throw new InvalidOperationException("md5bytes() fail, error:" + e.Message, e); }
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);

    public static string GetGUID() => Guid.NewGuid().ToString("D");

    /// <summary>Milliseconds since 1970-01-01 UTC: wall time, as request time stamps need.</summary>
    public static long GetTime() => UnixMilliseconds(DateTime.UtcNow);

    /// <summary>
    /// The cast drops the fraction of a millisecond. The subtraction ignores the DateTime's kind,
    /// so a local time would be off by its UTC offset; 00:00:01.5 on the first day gives 1500.
    /// </summary>
    internal static long UnixMilliseconds(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    public static string GetDateTime() => DateTime.Now.ToString(CultureInfo.CurrentCulture);

    public static bool NetAvailable => Application.Reachability != NetworkReachability.None;

    public static bool IsWifi => Application.Reachability == NetworkReachability.LocalNetwork;

    public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";

    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        // Both outputs are set before the try, so an early return or a logged exception still
        // leaves the given address with IPv4. For host "h" the text is "h&&ipv4", whose second
        // part is not "ipv6", and these values stay.
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var result = GetIPv6(serverIp, serverPorts);
            if (string.IsNullOrEmpty(result)) return;
            var parts = result.Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e) { ZrBaseLogger.Log("GetIPv6 error:" + e); }
    }

    /// <summary>Destroys every child's object, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        // Counting down keeps the lower indexes valid even if a destroyed child leaves the list at
        // once.
        for (var i = go!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    public static void SetChildrenParent(Transform? from, Transform? to)
    {
        if (!EngineObject.IsAlive(from) || !EngineObject.IsAlive(to)) return;
        // The copy keeps the loop apart from the child list, which SetParent changes as each child
        // moves.
        foreach (var child in from!.Children.ToArray()) child.SetParent(to);
    }

    /// <summary>
    /// An object already on ignoreLayer keeps it, but its children are still visited and changed.
    /// </summary>
    public static void setLayer(SceneObject go, int layer, int ignoreLayer)
    {
        foreach (var o in Tree(go)) if (o.Layer != ignoreLayer) o.Layer = layer;
    }

    public static void setLayer(SceneObject go, int layer)
    {
        foreach (var o in Tree(go)) o.Layer = layer;
    }

    /// <summary>
    /// An object whose name is in the list stops the walk there: it and everything below it keep
    /// their layers, the root included. A null or empty list means no exceptions.
    /// </summary>
    public static void setLayer(SceneObject go, int layer, List<string>? ignoreSetLayer)
    {
        if (ignoreSetLayer is null || ignoreSetLayer.Count == 0) { setLayer(go, layer); return; }
        Walk(go);

        void Walk(SceneObject o)
        {
            if (ignoreSetLayer.Contains(o.Name)) return;
            o.Layer = layer;
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
    }

    /// <summary>
    /// Yields a parent before its children. It runs lazily, so a node's children are copied only
    /// after the caller has handled that node.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject go)
    {
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var o in Tree(c.SceneObject)) yield return o;
    }

    public static void ChangeGameViewResulation() { }

    public static void ChangeGameViewEditorResulation(bool isForce) { }
}
