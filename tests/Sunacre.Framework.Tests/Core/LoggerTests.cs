/*
 * Checks which ZrBaseLogger calls get through at each level, and with what severity, text and
 * context they arrive. A LogCapture receives the lines, so the assertions see what reached the
 * engine's log rather than what was passed in. The level is static and therefore saved before each
 * test and restored after it.
 */
using Sunacre.Engine;
using ZrCore;

namespace Sunacre.Framework.Tests.Core;

public sealed class LoggerTests : IDisposable
{
    private readonly LogCapture log = new();
    /// <summary>
    /// Read when the instance is built, before a test body can change the level.
    /// </summary>
    private readonly LogLevel saved = ZrBaseLogger.level;

    public void Dispose()
    {
        ZrBaseLogger.level = saved;
        log.Dispose();
    }

    // Which of Log, LogFormat, unforced LogColor, forced LogColor, LogWarning, LogError write at each level.
    [Theory]
    [InlineData(LogLevel.All, "info,format,color,forced,warn,error")]
    [InlineData(LogLevel.Debug, "info,format,color,forced,warn,error")]
    [InlineData(LogLevel.Info, "info,format,color,forced,warn,error")]
    [InlineData(LogLevel.Warn, "forced,warn,error")]
    [InlineData(LogLevel.Error, "forced,error")]
    [InlineData(LogLevel.Fatal, "forced")]
    [InlineData(LogLevel.Off, "forced")]
    public void Operations_AtLevel_WriteOnlyWhenGateHolds(LogLevel level, string expected)
    {
        ZrBaseLogger.level = level;
        ZrBaseLogger.Log("info");
        ZrBaseLogger.LogFormat("{0}", "format");
        ZrBaseLogger.LogColor("color", ZrColorCode.Green, false);
        ZrBaseLogger.LogColor("forced", ZrColorCode.Red, true);
        ZrBaseLogger.LogWarning("warn");
        ZrBaseLogger.LogError("error");

        // LogColor wraps its text in colour tags, so these are stripped to compare plain words. At
        // Warn, for example, the result is "forced,warn,error": the forced colour line passes even
        // at Off, the unforced one needs Info or lower.
        var written = log.Lines.Select(ConsoleLogSink.StripColorTags);
        Assert.Equal(expected, string.Join(",", written));
    }

    [Fact]
    public void Severities_MatchTheOperation()
    {
        ZrBaseLogger.LogWarningFormat("w{0}", 1);
        ZrBaseLogger.LogErrorFormat("e{0}", 2);
        ZrBaseLogger.Log("i");
        Assert.Equal(
            [(LogSeverity.Warning, "w1"), (LogSeverity.Error, "e2"), (LogSeverity.Info, "i")],
            log.Entries.Select(e => (e.Severity, e.Text)));
    }

    [Fact]
    public void LogColor_TextWithBraces_IsInsertedUnchanged()
    {
        // The unmatched brace would make string.Format throw if the text were used as a format, so
        // this shows that it is inserted as data.
        ZrBaseLogger.LogColor("total {0} of {1}}", "FF0000FF", false);
        Assert.Equal("<color=#FF0000FF>total {0} of {1}}</color>", Assert.Single(log.Lines));
    }

    [Fact]
    public void Log_WithContext_NamesTheObject()
    {
        new HeadlessPlayer();
        var obj = new SceneObject("Hero");
        ZrBaseLogger.LogError("broken", obj);
        // Other tests' background threads may still log; only this line matters.
        Assert.Equal("Hero", Assert.Single(log.Entries, e => e.Text == "broken").Context);
    }
}
