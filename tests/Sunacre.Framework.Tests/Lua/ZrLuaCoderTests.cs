/*
 * Pins the format of coded scripts: a 16-byte IV followed by AES-192-CBC cipher text with padding,
 * under a key given as Base64 text. Round trips cover the block edges, further tests fix what bad
 * input returns, and the last test exchanges data in both directions with the openssl command,
 * which must be installed for it to run.
 */
using System.Diagnostics;
using System.Text;
using ZrLogic;

namespace Sunacre.Framework.Tests.Lua;

public class ZrLuaCoderTests
{
    /// <summary>
    /// 32 Base64 characters decode to 24 bytes, the key size of AES-192.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789abcdef";
    private const string OtherKey = "fedcba9876543210fedcba9876543210";

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(4096)]
    public void EncryptThenDecrypt_SameKey_GivesScriptBack(int length)
    {
        var script = Encoding.UTF8.GetBytes(new string('x', length).Select((_, i) => (char)('a' + i % 26)).ToArray());
        var coded = ZrLuaCoder.LuaEncrypt(script, Key);
        // Padding adds 1 to 16 bytes, so a whole block is added when the length is already a
        // multiple of 16: 15 gives 32 bytes in all, 16 gives 48.
        Assert.Equal(16 + (length / 16 + 1) * 16, coded.Length);
        Assert.Equal(script, ZrLuaCoder.LuaDecrypt(coded, Key));
    }

    [Fact]
    public void Decrypt_ScriptWithZeroByte_ComesBackWithoutIt()
    {
        var coded = ZrLuaCoder.LuaEncrypt([(byte)'a', 0, (byte)'b'], Key);
        Assert.Equal("ab"u8.ToArray(), ZrLuaCoder.LuaDecrypt(coded, Key));
    }

    [Fact]
    public void Decrypt_WrongKey_ReturnsDamagedBytesNotTheScript()
    {
        var script = Encoding.UTF8.GetBytes("print('hello from a coded script, long enough for blocks')");
        var result = ZrLuaCoder.LuaDecrypt(ZrLuaCoder.LuaEncrypt(script, Key), OtherKey);
        Assert.NotEqual(script, result);
    }

    [Theory]
    [InlineData(15, Key)]
    [InlineData(32, "short-key")]
    [InlineData(32, "not*base64*not*base64*not*base64*!")]
    public void Decrypt_BadInputOrKey_ReturnsNone(int inputLength, string key)
    {
        // Each row breaks one condition: 15 bytes cannot hold the IV, and the two keys contain
        // characters outside the Base64 alphabet.
        Assert.Null(ZrLuaCoder.LuaDecrypt(new byte[inputLength], key));
    }

    [Fact]
    public void Decrypt_CiphertextNotWholeBlocks_ReturnsZeroBuffer()
    {
        // 36 bytes less the IV leave 20, which is not a multiple of 16. The result is then a
        // zeroed buffer of that length, not null.
        Assert.Equal(new byte[20], ZrLuaCoder.LuaDecrypt(new byte[36], Key));
    }

    private static byte[] KeyBytes => Convert.FromBase64String(Key);
    private static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();

    private static byte[] OpenSsl(string args, byte[] input)
    {
        var psi = new ProcessStartInfo("openssl", args)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        p.StandardInput.BaseStream.Write(input);
        // Closing the input marks its end; without it openssl would wait for more and never write
        // the last block.
        p.StandardInput.Close();
        using var ms = new MemoryStream();
        // Reading starts before the wait, so a full output pipe cannot stall openssl.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        Assert.True(p.WaitForExit(30_000), "openssl did not finish");
        copy.Wait(30_000);
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return ms.ToArray();
    }

    [Fact]
    public void Interop_OpenSslCodedFile_DecodesAndOursDecodeWithOpenSsl()
    {
        var script = Encoding.UTF8.GetBytes("local farm = { '麦子', 'carrot' }\nreturn farm\n");
        // The IV is the text of the first 16 key characters, not their decoded bytes.
        var iv = Encoding.UTF8.GetBytes(Key[..16]);

        var theirs = OpenSsl($"enc -aes-192-cbc -K {Hex(KeyBytes)} -iv {Hex(iv)}", script);
        Assert.Equal(script, ZrLuaCoder.LuaDecrypt([.. iv, .. theirs], Key));

        var ours = ZrLuaCoder.LuaEncrypt(script, Key);
        var plain = OpenSsl($"enc -d -aes-192-cbc -K {Hex(KeyBytes)} -iv {Hex(ours[..16])}", ours[16..]);
        Assert.Equal(script, plain);
    }
}
