/*
 * Checks how ZrAppConfigs compares versions and how ZrVersionManager loads and saves its version
 * lists. The comparisons are plain calls on texts. The list tests open an UpdateWorld before they
 * touch the manager, a singleton, and then call Initialize so that it loads from that world's
 * folders instead of keeping rows from an earlier test.
 */
using System.Text;
using ZrLogic;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

public sealed class VersionTests
{
    [Theory]
    [InlineData("1.0.3", "1.0.10", false, true)]   // numbers, not texts
    [InlineData("2.0", "2", true, false)]
    [InlineData("1.2", "1.2.0", true, false)]
    [InlineData("1.0.5", "1.0.5", true, false)]
    [InlineData("1.0.5", "1.0.6", false, true)]
    [InlineData("1.1", "1.0.9", true, false)]
    [InlineData("0", "0.0.1", false, true)]
    public void CompareVersion_ComparesComponentsAsNumbers(string local, string offered, bool current, bool lower)
    {
        // The two overloads answer opposite questions: the instance one is true when the local
        // version is at least the record's, the static one when its first argument is lower. For
        // 1.0.3 against 1.0.10 the third components decide, 3 < 10, where a text comparison would
        // say the reverse.
        var record = new ZrAppConfigs { version = offered };
        Assert.Equal(current, record.CompareVersion(local));
        Assert.Equal(lower, ZrAppConfigs.CompareVersion(local, offered));
    }

    [Fact]
    public void EmptyFields_EmptyVersionIsZero_EmptyMinimumForces()
    {
        var record = new ZrAppConfigs();
        Assert.True(record.CompareVersion("0.0.1"));
        Assert.False(new ZrAppConfigs { version = "0.0.1" }.CompareVersion(""));
        Assert.Equal("0", record.version);
        // True means the update is forced. An empty minimum forces even 9.9; with a minimum of
        // 1.2, an equal version passes and 1.1.9 is forced.
        Assert.True(record.CompareMiniAllowVersion("9.9"));
        Assert.False(new ZrAppConfigs { minAllowVersion = "1.2" }.CompareMiniAllowVersion("1.2"));
        Assert.True(new ZrAppConfigs { minAllowVersion = "1.2" }.CompareMiniAllowVersion("1.1.9"));
        Assert.Throws<FormatException>(() => ZrAppConfigs.CompareVersion("1.x", "1.0"));
        // An index past the last component reads as 0, in line with 1.2 and 1.2.0 counting as
        // equal above.
        Assert.Equal(0, ZrAppConfigs.GetNumber(["1"], 3));
    }

    [Fact]
    public void VersionLists_PackageFirstThenWritten_SavedWithMarkAtomically()
    {
        using var world = new UpdateWorld();
        File.WriteAllText(Path.Combine(world.ResourcesFolder, "version.txt"),
            "{\"target\":[{\"id\":3,\"game\":\"GameCore\",\"version\":4},{\"id\":0,\"game\":\"Farm\",\"version\":2}]}");
        var vm = ZrVersionManager.Instance;
        vm.Initialize();
        Assert.Equal(["GameCore", "Farm"], vm.InternalGames);
        Assert.Equal(4, vm.GetLocalVersion("GameCore"));
        // A game in neither list gives -1, which cannot be mistaken for a version of 0.
        Assert.Equal(-1, vm.GetLocalVersion("Other"));
        // A temporary file a crashed save left beside the list goes at the next start.
        var stale = vm.VersionsFilePath + ".tmp-999999-1";
        File.WriteAllText(stale, "half");

        vm.SaveVersion("GameCore", 12);

        Assert.Equal(12, vm.GetLocalVersion("GameCore"));
        var bytes = File.ReadAllBytes(vm.VersionsFilePath);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        // Three bytes of UTF-8 mark are skipped before decoding. The file holds only the saved
        // game: Farm is not copied from the package list, and GameCore's row has id 0, not the
        // package's 3.
        Assert.Equal("{\"target\":[{\"id\":0,\"game\":\"GameCore\",\"version\":12}]}", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
        vm.Initialize();
        Assert.False(File.Exists(stale));
        // After the reload the written 12 wins over the package's 4, while Farm, absent from the
        // written list, still comes from the package.
        Assert.Equal(12, vm.GetLocalVersion("GameCore"));
        Assert.Equal(2, vm.GetLocalVersion("Farm"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void VersionLists_BrokenWrittenList_KeepsRowsBeforeTheFaultAndStillReadsThePackage()
    {
        using var world = new UpdateWorld();
        var vm = ZrVersionManager.Instance;
        // The second row repeats game A, and that is the fault: loading stops there, so A keeps 5
        // and never becomes 6.
        File.WriteAllText(vm.VersionsFilePath, "{\"target\":[{\"id\":0,\"game\":\"A\",\"version\":5},{\"id\":0,\"game\":\"A\",\"version\":6}]}");
        vm.Initialize();
        Assert.Equal(5, vm.GetLocalVersion("A"));
        Assert.Contains(world.Errors, e => e.StartsWith("Vesion文件" + vm.VersionsFilePath + " 加载解析错误: "));
        // This world has no version.txt in its Resources folder, so the attempt to read the
        // package list shows up as this second error.
        Assert.Contains("版本文件Version不存在!", world.Errors);
    }
}
