/*
 * Makes, stores and loads Ed25519 key pairs, signs with the private half and verifies with a bare
 * public key. Instances come only from Generate or Load and hold the private key; the public key
 * is derived from it on each read. Save writes the text form that Load reads back through
 * ReadBase64. A key file that is missing, empty, not base64 or of the wrong length ends in a
 * PackException.
 */
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;

namespace Sunacre.Tools.Pack;

/// <summary>
/// Ed25519 keys as files: the private key is the 32-byte seed in base64 on one line, the public key likewise;
/// lines starting with '#' are comments.
/// </summary>
public sealed class SigningKey
{
    private readonly Ed25519PrivateKeyParameters key;

    private SigningKey(Ed25519PrivateKeyParameters key) { this.key = key; }

    public byte[] PublicKey => key.GeneratePublicKey().GetEncoded();
    public string PublicKeyText => Convert.ToBase64String(PublicKey);

    public static SigningKey Generate() => new(new Ed25519PrivateKeyParameters(new SecureRandom()));

    public static SigningKey Load(string path)
    {
        if (!File.Exists(path)) throw new PackException($"signing key not found: {path}");
        var seed = ReadBase64(File.ReadAllText(path), path);
        // The constructor below reads KeySize bytes from offset 0, so a longer seed would be cut
        // without notice if its length were not checked here.
        if (seed.Length != Ed25519PrivateKeyParameters.KeySize) throw new PackException($"signing key must hold {Ed25519PrivateKeyParameters.KeySize} bytes, found {seed.Length}: {path}");
        return new SigningKey(new Ed25519PrivateKeyParameters(seed, 0));
    }

    public byte[] Sign(byte[] message)
    {
        var signer = new Ed25519Signer();
        signer.Init(true, key);
        signer.BlockUpdate(message, 0, message.Length);
        return signer.GenerateSignature();
    }

    public static bool Verify(byte[] publicKey, byte[] message, byte[] signature)
    {
        // Wrong lengths give false here and never reach the key constructor, so a malformed
        // signature is answered like one that does not match.
        if (publicKey.Length != Ed25519PublicKeyParameters.KeySize || signature.Length != 64) return false;
        var v = new Ed25519Signer();
        v.Init(false, new Ed25519PublicKeyParameters(publicKey, 0));
        v.BlockUpdate(message, 0, message.Length);
        return v.VerifySignature(signature);
    }

    public void Save(string privatePath, string publicPath)
    {
        File.WriteAllText(privatePath,
            "# Ed25519 signing key of resource file lists (base64 seed). Keep it secret.\n" + Convert.ToBase64String(key.GetEncoded()) + "\n");
        File.WriteAllText(publicPath, PublicKeyText + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public static byte[] ReadBase64(string text, string what)
    {
        // Takes the first line that is neither blank nor a comment and ignores the rest; Trim also
        // drops the '\r' of Windows line ends.
        var line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith('#'))
            ?? throw new PackException($"no key in {what}");
        try { return Convert.FromBase64String(line); }
        catch (FormatException) { throw new PackException($"key is not base64: {what}"); }
    }
}

/// <summary>A packing failure with a message for the user; the command prints it and exits non-zero.</summary>
public sealed class PackException(string message) : Exception(message);
