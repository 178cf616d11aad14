using System.Globalization;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Sunacre.Engine;
using ZrCore;

namespace ZrUpdate;

/// <summary>
/// Reads the list asset of a "filelist.ab". A downloaded list is used only when its detached signature verifies
/// with the package's public key over (game, version, list bytes) and every row's name is a valid resource name
/// with a size and a CRC; otherwise it is unreadable.
/// </summary>
public static class ZrFileListReader
{
    /// <summary>The package's list, trusted as shipped; null when absent or not a list.</summary>
    public static ZrResourceFiles? ReadPackaged(string listPath, string game) => Open(listPath, game, out _);

    /// <summary>A downloaded list with its signature beside it; null and the reason when it must not be used.</summary>
    public static ZrResourceFiles? ReadSigned(string listPath, string game, int version, string? publicKey, string root, out string reason)
    {
        reason = "";
        byte[] listBytes, signature;
        try
        {
            listBytes = File.ReadAllBytes(listPath);
            signature = File.ReadAllBytes(listPath + ".sig");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "list or signature missing: " + e.Message;
            return null;
        }
        if (!Verify(publicKey, ZrResourceFiles.SignedMessage(listBytes, game, version), signature))
        {
            reason = "signature does not verify";
            return null;
        }
        var list = Open(listPath, game, out reason);
        if (list is null) return null;
        foreach (var row in list.files)
        {
            if (row is null || !ZrResourceName.IsValid(row.fileName, root))
            {
                reason = "bad resource name: " + row?.fileName;
                return null;
            }
            if (row.size < 0 || !uint.TryParse(row.crc, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                reason = "bad size or crc: " + row.fileName;
                return null;
            }
        }
        return list;
    }

    private static ZrResourceFiles? Open(string path, string game, out string reason)
    {
        reason = "";
        if (!File.Exists(path))
        {
            reason = "no list at " + path;
            return null;
        }
        var bundle = Bundle.Open(path, out var error);
        if (bundle is null)
        {
            reason = error ?? "not a bundle";
            return null;
        }
        try
        {
            var list = bundle.LoadAsset<ZrResourceFiles>(game);
            if (list is null) reason = $"no list {game} in {path}";
            return list;
        }
        catch (Exception e)
        {
            reason = e.Message;
            return null;
        }
        finally { bundle.Unload(false); }
    }

    public static bool Verify(string? publicKey, byte[] message, byte[] signature)
    {
        if (string.IsNullOrWhiteSpace(publicKey) || signature.Length != 64) return false;
        byte[] key;
        try { key = Convert.FromBase64String(publicKey.Trim()); }
        catch (FormatException) { return false; }
        if (key.Length != Ed25519PublicKeyParameters.KeySize) return false;
        var v = new Ed25519Signer();
        v.Init(false, new Ed25519PublicKeyParameters(key, 0));
        v.BlockUpdate(message, 0, message.Length);
        return v.VerifySignature(signature);
    }

    /// <summary>The package's public key ("publickey" among the built-in resources), or null.</summary>
    public static string? PackagePublicKey()
    {
        var bytes = Application.ReadBuiltIn("publickey");
        if (bytes is null) return null;
        var text = TextAsset.DecodeText(bytes).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith('#'));
        if (text is null) ZrBaseLogger.LogError("publickey holds no key");
        return text;
    }
}
