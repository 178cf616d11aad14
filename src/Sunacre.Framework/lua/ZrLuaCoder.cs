using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace ZrLogic;

/// <summary>
/// Coded script files: a 16-byte vector followed by AES-CBC (PKCS#7) ciphertext of the script's UTF-8 bytes.
/// The cipher key is the Base64 decoding of the key text's first 32 characters (24 bytes: AES-192).
/// The block cipher is the managed one the update's signatures already use: the system's would load its whole
/// crypto library (megabytes) at the first script of every start.
/// </summary>
public static class ZrLuaCoder
{
    public static byte[] LuaEncrypt(byte[] luaBytes, string AESKey)
    {
        var key = Convert.FromBase64String(AESKey[..32]);
        var iv = Encoding.UTF8.GetBytes(AESKey[..16]);
        // PKCS#7: one to sixteen bytes, each the count.
        var pad = 16 - luaBytes.Length % 16;
        var cipher = new byte[luaBytes.Length + pad];
        luaBytes.CopyTo(cipher, 0);
        cipher.AsSpan(luaBytes.Length).Fill((byte)pad);
        var cbc = Cbc(true, key, iv);
        for (var at = 0; at < cipher.Length; at += 16)
            cbc.ProcessBlock(cipher, at, cipher, at);
        var result = new byte[16 + cipher.Length];
        iv.CopyTo(result, 0);
        cipher.CopyTo(result, 16);
        return result;
    }

    // Padding stays ours: a bad one keeps what a stream decoder would have delivered.
    private static CbcBlockCipher Cbc(bool encrypt, byte[] key, byte[] iv)
    {
        var cbc = new CbcBlockCipher(new AesEngine());
        cbc.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        return cbc;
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
            var cbc = Cbc(false, key, luaBytes.AsSpan(0, 16).ToArray());
            var plain = new byte[n];
            for (var at = 0; at < n; at += 16)
                cbc.ProcessBlock(luaBytes, 16 + at, plain, at);
            var pad = plain[n - 1];
            if (pad is 0 or > 16 || plain.AsSpan(n - pad).ContainsAnyExcept(pad))
            {
                // Bad padding: a stream decoder would have delivered every block but the last.
                plain.AsSpan(0, n - 16).CopyTo(output);
                return output;
            }
            plain.AsSpan(0, n - pad).CopyTo(output);
        }
        catch (Exception e) when (e is ArgumentException or Org.BouncyCastle.Crypto.CryptoException) { return output; }

        var text = Encoding.UTF8.GetString(output);
        return Encoding.UTF8.GetBytes(text.Replace("\0", "", StringComparison.Ordinal));
    }
}
