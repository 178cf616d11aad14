/*
 * Checks that the file helpers answer missing paths with null, 0, false or an empty list, or by
 * leaving things as they are, instead of throwing. The steps share files in one temporary folder,
 * so their order matters.
 */
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

public sealed class FileUtilTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-fileutil-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void FileHelpers_ReportFailuresAsValues()
    {
        var a = Path.Combine(dir, "sub", "a.bin");
        // The "sub" folder does not exist yet, so opening has to create it as well.
        using (var s = ZrFileUtil.ForceOpenFileStream(a)!) s.Write("0123456789"u8);
        using (var s = ZrFileUtil.ForceOpenFileStream(a)!) s.Write("ab"u8);
        // Not truncated: the old bytes beyond what was written stay.
        Assert.Equal("ab23456789", File.ReadAllText(a));
        Assert.Equal(10, ZrFileUtil.GetFileBytesSize(a));
        Assert.Equal(0, ZrFileUtil.GetFileBytesSize(Path.Combine(dir, "none")));
        Assert.Null(ZrFileUtil.OpenFileStream(Path.Combine(dir, "none")));

        var b = Path.Combine(dir, "b.bin");
        File.WriteAllText(b, "keep");
        // A missing source must leave the existing destination untouched, while the real move
        // below replaces it.
        ZrFileUtil.MoveFile(Path.Combine(dir, "missing"), b);
        Assert.Equal("keep", File.ReadAllText(b));
        ZrFileUtil.MoveFile(a, b);
        Assert.Equal("ab23456789", File.ReadAllText(b));
        Assert.False(File.Exists(a));

        Assert.True(ZrFileUtil.DeleteFile(b));
        Assert.False(ZrFileUtil.DeleteFile(b));
        Assert.Empty(ZrFileUtil.GetAllFiles(Path.Combine(dir, "nowhere")));
    }
}
