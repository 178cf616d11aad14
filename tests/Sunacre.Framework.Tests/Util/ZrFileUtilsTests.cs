/*
 * Checks ZrFileUtils on real files in three sibling folders: data, which it may read and write,
 * package, which it may only read, and outside, which it may not touch. xUnit creates a new
 * instance for each test, so the constructor gives each one fresh folders and a player set to the
 * first two, and Dispose removes them. Tests prepare and inspect files with System.IO directly, so
 * that the utilities under test are not also their own witness. LogCapture shows the errors that
 * are logged instead of thrown.
 */
using Sunacre.Engine;
using Sunacre.Framework.Tests.Core;
using ZrCore;

namespace Sunacre.Framework.Tests.Util;

/// <summary>The file utilities in a world of their own: the writable folder, the package folder and one outside both.</summary>
public sealed class ZrFileUtilsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("sunacre-files-").FullName;
    private readonly LogCapture log = new();

    public ZrFileUtilsTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Outside);
        // The player is not kept: constructing it is what makes Package and Data the folders that
        // ZrFileUtils works with. They must exist by then as far as this setup goes, so they are
        // created first.
        _ = new HeadlessPlayer(packageFolder: Package, dataFolder: Data);
    }

    private string Data => Path.Combine(root, "data");
    private string Package => Path.Combine(root, "package");
    private string Outside => Path.Combine(root, "outside");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private string D(string rel) => Path.Combine(Data, rel);

    /// <summary>
    /// Writes through File, not ZrFileUtils, because tests also place files in the package and
    /// outside, where the utilities refuse to write.
    /// </summary>
    private void Put(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Writes_CreateMissingFolders_TextIsUtf8WithoutAMark_AndReplaceTheFile()
    {
        ZrFileUtils.WriteAllText(D("a/b/farm.txt"), "old");
        ZrFileUtils.WriteAllText(D("a/b/farm.txt"), "农场");
        // Compares raw bytes because File.ReadAllText would silently drop a byte order mark. The
        // exact match also shows that the second write replaced the first instead of appending.
        Assert.Equal("农场"u8.ToArray(), File.ReadAllBytes(D("a/b/farm.txt")));
        ZrFileUtils.WriteAllBytes(D("c/raw.bin"), [0, 1, 255]);
        Assert.Equal(new byte[] { 0, 1, 255 }, File.ReadAllBytes(D("c/raw.bin")));
        ZrFileUtils.CreateDirectory(D("d/e"));
        Assert.True(Directory.Exists(D("d/e")));
        // Relative paths are taken from the writable folder.
        ZrFileUtils.WriteAllText("rel/x.txt", "x");
        Assert.True(File.Exists(D("rel/x.txt")));
    }

    [Fact]
    public void CopyAndMove_CreateTheParent_ReplaceTheTarget_AndMayReadThePackage()
    {
        Put(Path.Combine(Package, "seed.txt"), "seed");
        ZrFileUtils.CopyFile(Path.Combine(Package, "seed.txt"), D("copies/seed.txt"));
        Assert.Equal("seed", File.ReadAllText(D("copies/seed.txt")));
        // The target already exists with other content, so the move has to replace it, not fail or
        // keep the old text.
        Put(D("moved/seed.txt"), "older");
        ZrFileUtils.MoveFile(D("copies/seed.txt"), D("moved/seed.txt"));
        Assert.Equal("seed", File.ReadAllText(D("moved/seed.txt")));
        Assert.False(File.Exists(D("copies/seed.txt")));
        ZrFileUtils.Delete(D("moved/seed.txt"));
        ZrFileUtils.Delete(D("moved/seed.txt")); // gone already: nothing
        Assert.False(File.Exists(D("moved/seed.txt")));
        // The second delete of a file already gone must not be logged as an error either.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void CopyDir_OntoAnExistingFolder_LeavesOnlyTheCopiedContent()
    {
        Put(D("from/a.txt"), "a");
        Put(D("from/sub/b.txt"), "b");
        Put(D("to/stale.txt"), "stale");
        // The target is replaced, not merged: stale.txt has no counterpart in the source and must
        // be gone afterwards.
        ZrFileUtils.CopyDir(D("from"), D("to"));
        // Sorted before comparing, because Directory.GetFiles promises no order.
        var files = Directory.GetFiles(D("to"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(D("to"), f)).Order();
        Assert.Equal(["a.txt", "sub/b.txt"], files);
        ZrFileUtils.CopyDir(D("missing"), D("to")); // no source: nothing happens
        // The target survives a missing source, so the source has to be checked before the
        // target's old content is removed.
        Assert.True(File.Exists(D("to/a.txt")));
    }

    [Theory]
    [InlineData("from", "from/inner")]
    [InlineData("from/inner", "from")]
    [InlineData("from", "from")]
    public void CopyDir_BetweenFoldersInsideOneAnother_IsRefusedAndTouchesNothing(string from, string to)
    {
        // Replacing the target clears it, so copying onto a parent or onto the folder itself would
        // destroy the source, and copying into an inner folder would mix source and target. The
        // refusal therefore has to come before anything is deleted.
        Put(D("from/inner/a.txt"), "a");
        Assert.Throws<IOException>(() => ZrFileUtils.CopyDir(D(from), D(to)));
        Assert.Equal("a", File.ReadAllText(D("from/inner/a.txt")));
        // Exactly one file means that no partial copy was left behind.
        Assert.Single(Directory.GetFiles(D("from"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void GetAllFilesInPath_ListsEveryFile_AndFoldersDeepestFirst_WithoutTheRootThatHasSubFolders()
    {
        Put(D("tree/top.txt"), "1");
        Put(D("tree/a/mid.txt"), "2");
        Put(D("tree/a/b/deep.txt"), "3");
        var files = new List<string>();
        var dirs = new List<string>();
        ZrFileUtils.GetAllFilesInPath(D("tree"), files, dirs);
        // Files are sorted before comparing, as their order is not part of the rule; the folders
        // below are compared as returned.
        Assert.Equal([D("tree/a/b/deep.txt"), D("tree/a/mid.txt"), D("tree/top.txt")], files.Order());
        // A folder comes after those inside it, so a caller can remove them in this order. The
        // starting folder, tree, is missing because it has sub-folders.
        Assert.Equal([D("tree/a/b"), D("tree/a")], dirs);

        var leafFiles = new List<string>();
        var leafDirs = new List<string>();
        ZrFileUtils.GetAllFilesInPath(D("tree/a/b"), leafFiles, leafDirs);
        Assert.Equal([D("tree/a/b")], leafDirs); // a folder without sub-folders lists itself
    }

    [Fact]
    public void DeletePath_RemovesTheTree_ButALinkInsideGoesAsALinkAndItsTargetStays()
    {
        Put(Path.Combine(Outside, "keep.txt"), "keep");
        Put(D("doomed/sub/x.txt"), "x");
        // The link leads to a folder outside data. A delete that walked through it would remove
        // keep.txt, so the link itself must be removed without entering it.
        Directory.CreateSymbolicLink(D("doomed/link"), Outside);
        ZrFileUtils.DeletePath(D("doomed"));
        Assert.False(Directory.Exists(D("doomed")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(Outside, "keep.txt")));
    }

    [Fact]
    public void PathsOutsideTheFolders_AreRefused_TheWritesLogIt_TheOthersThrow()
    {
        Put(Path.Combine(Outside, "secret.txt"), "secret");
        Put(Path.Combine(Package, "seed.txt"), "seed");
        // By its text the path lies inside data, but it resolves to the outside folder, so
        // comparing path prefixes is not enough to refuse it.
        Directory.CreateSymbolicLink(D("escape"), Outside);
        var outside = Path.Combine(Outside, "secret.txt");

        // Three ways out of the data folder: an absolute path, a link and a climb with two dots.
        // Each write returns normally, so the log and the unchanged file are the only signs of
        // refusal.
        ZrFileUtils.WriteAllText(outside, "overwritten");
        ZrFileUtils.WriteAllBytes(D("escape/secret.txt"), [1]);
        ZrFileUtils.WriteAllText(D("../outside/secret.txt"), "overwritten");
        ZrFileUtils.CopyFile(outside, D("stolen.txt"));
        // The package may be a copy's source, as the seed test shows, but not its target.
        ZrFileUtils.CopyFile(D("x.txt"), Path.Combine(Package, "seed.txt"));
        // WriteAllBytes logs under the same prefix as WriteAllText, so the three writes count
        // together.
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("写文本报错:", StringComparison.Ordinal)));
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("拷贝文件报错:", StringComparison.Ordinal) && e.Contains("  StackTrace::", StringComparison.Ordinal)));

        Assert.Throws<UnauthorizedAccessException>(() => ZrFileUtils.Delete(outside));
        // Being readable is not enough for a delete; the package file is refused like one outside.
        Assert.Throws<UnauthorizedAccessException>(() => ZrFileUtils.Delete(Path.Combine(Package, "seed.txt")));
        Assert.Throws<UnauthorizedAccessException>(() => ZrFileUtils.DeletePath(Outside));
        Assert.Throws<UnauthorizedAccessException>(() => ZrFileUtils.MoveFile(outside, D("moved.txt")));
        Assert.Throws<UnauthorizedAccessException>(() => ZrFileUtils.CopyDir(D("escape"), D("copy")));
        // Listing is refused as well, though it would change nothing on disk.
        Assert.Throws<UnauthorizedAccessException>(() => ZrFileUtils.GetAllFilesInPath(Outside, [], []));
        Assert.Throws<UnauthorizedAccessException>(() => ZrFileUtils.CreateDirectory("/tmp/sunacre-nowhere"));

        // Last, the files themselves are checked: an operation that reported a refusal after doing
        // its work would pass everything above and fail here.
        Assert.Equal("secret", File.ReadAllText(outside));
        Assert.Equal("seed", File.ReadAllText(Path.Combine(Package, "seed.txt")));
        Assert.False(File.Exists(D("stolen.txt")));
    }
}
