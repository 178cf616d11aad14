using Sunacre.Engine;

namespace ZrUpdate;

/// <summary>The list asset of "filelist.ab": every resource file of one game version, in the producer's order.</summary>
public class ZrResourceFiles : RecordAsset
{
    public List<ResourceFile> files = [];

    /// <summary>
    /// The bytes the list's detached signature ("filelist.ab.sig", raw Ed25519, 64 bytes) covers:
    /// "sunacre-filelist\n" + game + "\n" + version in decimal + "\n", in UTF-8, then the bytes of "filelist.ab".
    /// </summary>
    public static byte[] SignedMessage(byte[] listFileBytes, string game, int version)
    {
        var head = System.Text.Encoding.UTF8.GetBytes($"sunacre-filelist\n{game}\n{version.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
        var message = new byte[head.Length + listFileBytes.Length];
        head.CopyTo(message, 0);
        listFileBytes.CopyTo(message, head.Length);
        return message;
    }

    /// <summary>Name of the detached signature file next to "filelist.ab".</summary>
    public const string SignatureFile = "filelist.ab.sig";
}
