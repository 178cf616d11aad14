/*
 * Tests how the desktop player reads its command line: what the parser accepts, what it refuses,
 * and how Program.Run turns a refusal into stderr text and exit code 2. The calls to Run end at a
 * usage error or at the help text, so no game is started. A temporary folder supplies paths that
 * exist, and in the last test it plays the part of a source checkout.
 */
using Sunacre.Desktop;

namespace Sunacre.Desktop.Tests;

public sealed class DesktopOptionsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-options-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Parse_EveryOption_BothForms()
    {
        // Mixes `--name value` with `--name=value`. The package folder has to be a real one, since
        // the parser refuses a path that does not exist.
        var o = DesktopOptions.Parse(["--package", folder, "--data=" + folder, "--frames", "60", "--fps=30", "--screenshot", "shot.png"]);

        Assert.Equal(folder, o.PackageFolder);
        Assert.Equal(folder, o.DataFolder);
        Assert.Equal(60, o.Frames);
        Assert.Equal(30, o.Fps);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.False(o.Headless);
        // Parsed on a line of its own because --headless together with --screenshot is refused.
        Assert.True(DesktopOptions.Parse(["--headless", "--frames", "1"]).Headless);
        // Holds because the options compare by value; it pins the result of an empty line to the
        // defaults of the type.
        Assert.Equal(new DesktopOptions(), DesktopOptions.Parse([]));
    }

    /// <summary>
    /// Each row is a command line and a part of the message it must give; the match is by Contains,
    /// so a row may leave out the end. `--frames --headless` shows that an option is not taken as a
    /// value, and 99999999999 is above int's limit of 2147483647. The two ends of --fps are tested
    /// just outside the range, at 0 and 1001.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--window"], "unknown option '--window'" },
        { ["game"], "unexpected argument 'game'" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--data="], "--data needs a value" },
        { ["--frames", "0"], "--frames: '0' is not a whole number of 1 or more" },
        { ["--frames", "-3"], "--frames: '-3' is not a whole number" },
        { ["--frames", "1.5"], "--frames: '1.5' is not a whole number" },
        { ["--frames", "99999999999"], "--frames: '99999999999' is not a whole number" },
        { ["--fps", "0"], "--fps: '0' is not a whole number from 1 to 1000" },
        { ["--fps", "1001"], "--fps: '1001' is not a whole number from 1 to 1000" },
        { ["--fps", "sixty"], "--fps: 'sixty' is not a whole number" },
        { ["--fps", "30", "--fps", "60"], "--fps is given more than once" },
        { ["--headless=yes"], "--headless takes no value" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot needs the window" },
        { ["--package", "/no/such/folder/sunacre"], "--package: no such folder '/no/such/folder/sunacre'" },
        { ["--watch"], "--watch restarts the scripts from their files: it needs --file-mode" },
        { ["--content", "/no/such/folder/sunacre", "--file-mode"], "--content: no such folder" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Run_BadCommandLine_PrintsUsageErrorAndExits2(string[] args, string message)
    {
        // The parser is tried alone first, so a failure here points to its message and a failure
        // below to the way Run reports it.
        Assert.Contains(message, Assert.Throws<UsageException>(() => DesktopOptions.Parse(args)).Message);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, stdout, stderr));
        Assert.Contains(message, stderr.ToString());
        Assert.Contains("usage: Sunacre.Desktop", stderr.ToString());
        // Errors belong on stderr; stdout stays empty for whoever reads the program's output.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Run_DataFolderIsAFile_UsageError()
    {
        // The path exists, so a test for existence alone would accept it; the message has to say
        // that it is the wrong kind.
        var file = Path.Combine(folder, "file");
        File.WriteAllText(file, "");
        var stderr = new StringWriter();

        Assert.Equal(2, Program.Run(["--headless", "--data", file], TextWriter.Null, stderr));
        Assert.Contains("is a file, not a folder", stderr.ToString());
    }

    [Fact]
    public void Run_Help_PrintsUsageAndExits0()
    {
        // Help that was asked for goes to stdout with exit 0, unlike the same usage text after an
        // error.
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, TextWriter.Null));
        Assert.StartsWith("usage: Sunacre.Desktop", stdout.ToString());
    }

    [Fact]
    public void DefaultPackageFolder_PackedGameInCheckout_ElseAppsOwn()
    {
        // Builds a small checkout, with the solution file at its root and the app's bin folder
        // three levels below. While out/package is missing the answer is bin/package, although
        // that folder does not exist either.
        var bin = Directory.CreateDirectory(Path.Combine(folder, "src", "Sunacre.Desktop", "bin")).FullName;
        File.WriteAllText(Path.Combine(folder, "Sunacre.slnx"), "<Solution />");
        Assert.Equal(Path.Combine(bin, "package"), Program.DefaultPackageFolder(bin));

        // Creating the folder, even empty, changes the answer for the same bin, so the lookup has
        // to read the disk on each call.
        var packed = Directory.CreateDirectory(Path.Combine(folder, "out", "package")).FullName;
        Assert.Equal(packed, Program.DefaultPackageFolder(bin));
    }
}
