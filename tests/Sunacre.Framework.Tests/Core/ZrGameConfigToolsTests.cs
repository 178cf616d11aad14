/*
 * Verifies the signed request parameters that ZrGameConfigTools builds, by rebuilding the signed
 * text by hand and hashing it with the system's md5sum, independently of the code under test. The
 * constructor sets a key and fixed device values, which feed the parameters; Dispose clears the
 * key and restores the model. Further tests follow settings from ZrGameSettings to the static
 * places that use them, namely the signing key and the limit on web response bodies.
 */
using System.Diagnostics;
using System.Text.Json;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Core;

public sealed class ZrGameConfigToolsTests : IDisposable
{
    private const string Key = "K3yOfThirtyTwoLettersAndDigits42";
    /// <summary>
    /// Keeps a headless engine running for each test, since the parameters draw on engine values
    /// such as Application.Version.
    /// </summary>
    private readonly HeadlessPlayer player = new();
    private readonly LogCapture log = new();
    private readonly string model = Device.Model;

    public ZrGameConfigToolsTests()
    {
        ZrGameConfigTools.ReqSignKey = Key;
        Device.UniqueId = "0123456789abcdef0123456789abcdef";
        // Contains a space, parentheses, a slash and a non-ASCII character, so that each kind of
        // escaping shows in the expected text.
        Device.Model = "Pixel 7 (desktop)/农";
    }

    public void Dispose()
    {
        ZrGameConfigTools.ReqSignKey = null;
        Device.Model = model;
        log.Dispose();
    }

    /// <summary>The MD5 of <paramref name="text"/> as md5sum computes it.</summary>
    private static string Md5Sum(string text)
    {
        using var p = Process.Start(new ProcessStartInfo("md5sum") { RedirectStandardInput = true, RedirectStandardOutput = true })!;
        p.StandardInput.Write(text);
        // Closing the input tells md5sum that the text is complete; without it ReadToEnd would
        // wait forever.
        p.StandardInput.Close();
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The output is the hash, blanks and a file mark, so the part before the first blank is
        // the hash.
        return line.Split(' ')[0];
    }

    [Fact]
    public void CreateReqParams_SignsTheSortedEscapedValuesWithTheKey_AsAPeerComputesIt()
    {
        var before = ZrUtil.GetTime();
        var json = JsonDocument.Parse(ZrGameConfigTools.CreateReqParams(false)).RootElement;
        var ts = json.GetProperty("timestamp").GetInt64();
        // The timestamp cannot be fixed in advance, so it is bracketed by two clock readings and
        // then reused in the expected text.
        Assert.InRange(ts, before, ZrUtil.GetTime());
        Assert.Equal("Pixel%207%20%28desktop%29%2F%E5%86%9C", json.GetProperty("deviceModel").GetString());
        Assert.Equal(("default", "Android", "com.brightkiln.sunacre2"),
            (json.GetProperty("code").GetString(), json.GetProperty("deviceType").GetString(), json.GetProperty("packageName").GetString()));

        // Keys stand in ascending order with the values already escaped, and '&' follows each pair
        // including the last. The key is appended directly after that final '&', without a name.
        var text = $"appVersion={Application.Version}&code=default&deviceId=0123456789abcdef0123456789abcdef&" +
                   $"deviceModel=Pixel%207%20%28desktop%29%2F%E5%86%9C&deviceType=Android&packageName=com.brightkiln.sunacre2&timestamp={ts}&";
        Assert.Equal(Md5Sum(text + Key), json.GetProperty("sign").GetString());
        // Seven signed parameters plus the sign itself; a parameter added without being signed
        // would be noticed here.
        Assert.Equal(8, json.EnumerateObject().Count());
        // The log shows what was signed, never the key.
        Assert.Contains("<color=#FF0000FF>CreateReqParams: " + text + "</color>", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void SigningKey_ComesFromTheStartScenesRecordOrTheSettingsText()
    {
        ZrGameConfigTools.ReqSignKey = null;
        // The record sets the key first, and the settings text read afterwards replaces it, so the
        // later source wins.
        ZrGameSettings.Apply(new SettingInfo { reqSignKey = "FromTheRecord0123456789abcdefghi" });
        Assert.Equal("FromTheRecord0123456789abcdefghi", ZrGameConfigTools.ReqSignKey);
        ZrGameSettings.ReadSettingsText(new SettingInfo(), """
            {"Name": "default", "Servers": [], "PackageName": "p", "WechatAppId": "", "WechatSecret": "", "BuglyIOSAppId": "",
             "BuglyAndroidAppId": "", "OpenInstall": "", "ReqSignKey": "FromTheText0123456789abcdefghijk"}
            """);
        Assert.Equal("FromTheText0123456789abcdefghijk", ZrGameConfigTools.ReqSignKey);
    }

    [Fact]
    public void WebBodyCap_IsASettingOfTheRecord()
    {
        try
        {
            ZrGameSettings.Apply(new SettingInfo { maxWebBodyBytes = 1234 });
            Assert.Equal(1234, WebRequests.MaxBodyBytes);
            // A record that leaves the cap unset does not reset it: the 1234 from the previous
            // record stays in force.
            ZrGameSettings.Apply(new SettingInfo());
            Assert.Equal(1234, WebRequests.MaxBodyBytes);
        }
        finally { WebRequests.MaxBodyBytes = 64L * 1024 * 1024; }
    }

    [Fact]
    public void CreateReqParams_WithoutAKeySetting_Fails()
    {
        ZrGameConfigTools.ReqSignKey = null;
        // A missing key must stop the call instead of producing parameters with a signature made
        // without it.
        Assert.Throws<InvalidOperationException>(() => ZrGameConfigTools.CreateReqParams(false));
    }
}
