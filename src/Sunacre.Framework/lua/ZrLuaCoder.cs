using System.Security.Cryptography;
using System.Text;

namespace ZrLogic;

/// <summary>
/// Coded script files: a 16-byte vector followed by AES-CBC (PKCS#7) ciphertext of the script's UTF-8 bytes.
/// The cipher key is the Base64 decoding of the key text's first 32 characters (24 bytes: AES-192).
/// </summary>
public static class ZrLuaCoder
{
    public static byte[] LuaEncrypt(byte[] luaBytes, string AESKey)
    {
        var key = Convert.FromBase64String(AESKey[..32]);
        var iv = Encoding.UTF8.GetBytes(AESKey[..16]);
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(luaBytes, iv, PaddingMode.PKCS7);
        var result = new byte[16 + cipher.Length];
        iv.CopyTo(result, 0);
        cipher.CopyTo(result, 16);
        return result;
    }

    /// <summary>
    /// The script's bytes with every U+0000 removed. On failure nothing is logged: the result is the output
    /// buffer as far as it was filled (the runtime then fails to compile it), or null when no buffer was made.
    /// </summary>
    public static byte[]? LuaDecrypt(byte[] luaBytes, string AESKey)
    {
        byte[] key;
        try
        {
            if (luaBytes is null || AESKey is null || AESKey.Length < 32 || luaBytes.Length < 16) return null;
            key = Convert.FromBase64String(AESKey[..32]);
        }
        catch (FormatException) { return null; }

        var n = luaBytes.Length - 16;
        var output = new byte[n];
        if (n == 0 || n % 16 != 0) return output;
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            var iv = luaBytes.AsSpan(0, 16);
            var cipher = luaBytes.AsSpan(16);
            var plain = new byte[n];
            aes.DecryptCbc(cipher, iv, plain, PaddingMode.None);
            var pad = plain[n - 1];
            if (pad is 0 or > 16 || plain.AsSpan(n - pad).ContainsAnyExcept(pad))
            {
                // Bad padding: a stream decoder would have delivered every block but the last.
                plain.AsSpan(0, n - 16).CopyTo(output);
                return output;
            }
            plain.AsSpan(0, n - pad).CopyTo(output);
        }
        catch (CryptographicException) { return output; }

        var text = Encoding.UTF8.GetString(output);
        return Encoding.UTF8.GetBytes(text.Replace("\0", "", StringComparison.Ordinal));
    }
}
