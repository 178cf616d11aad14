/*
 * Checks ZrUtil's helpers and some extension methods on strings and delegates. The first class
 * covers plain values: digests, time, GUIDs, text formats and the address family. Its md5file
 * tests construct a HeadlessPlayer on a temporary data folder, because that method reads only
 * inside the game's folders. The second class builds small trees of scene objects under one player
 * for each test, and has to step a frame before a deferred destruction shows.
 */
using System.Text;
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.Util;

public class ZrUtilTests
{
    // The published MD5 test suite.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_AllThreeForms_GiveTestVectorDigest(string input, string digest)
    {
        // The vectors are plain ASCII, so text, UTF-8 bytes and file content are the same bytes
        // and must give one digest.
        Assert.Equal(digest, ZrUtil.md5(input));
        Assert.Equal(digest, ZrUtil.md5bytes(Encoding.UTF8.GetBytes(input)));
        var data = Directory.CreateTempSubdirectory("sunacre-md5-").FullName;
        try
        {
            // The player is not used afterwards. Constructing it makes the temporary folder the
            // game's data folder, and md5file would refuse the path otherwise.
            _ = new HeadlessPlayer(1f / 30f, null, data);
            var file = Path.Combine(data, "f.bin");
            File.WriteAllText(file, input);
            Assert.Equal(digest, ZrUtil.md5file(file));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Md5File_OutsideTheGamesFolders_IsRefused()
    {
        var data = Directory.CreateTempSubdirectory("sunacre-md5-").FullName;
        // GetTempFileName creates the file, so the refusal below is about its place and not about
        // a missing file.
        var outside = Path.GetTempFileName();
        try
        {
            _ = new HeadlessPlayer(1f / 30f, null, data);
            var e = Assert.ThrowsAny<Exception>(() => ZrUtil.md5file(outside));
            Assert.StartsWith("md5file() fail, error:", e.Message);
            // The outer exception carries the method's prefix, and the cause stays reachable as
            // InnerException.
            Assert.IsType<UnauthorizedAccessException>(e.InnerException);
        }
        finally
        {
            Directory.Delete(data, true);
            File.Delete(outside);
        }
    }

    [Fact]
    public void Md5File_MissingFile_FailsWithPrefix()
    {
        var e = Assert.ThrowsAny<Exception>(() => ZrUtil.md5file("/nonexistent/sunacre/file"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        var b = Assert.ThrowsAny<Exception>(() => ZrUtil.md5bytes(null!));
        Assert.StartsWith("md5bytes() fail, error:", b.Message);
    }

    [Fact]
    public void Time_UnixMilliseconds_OneDayAfterEpoch()
    {
        // One day is 24 * 60 * 60 * 1000 = 86,400,000 milliseconds.
        Assert.Equal(86_400_000, ZrUtil.UnixMilliseconds(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", ZrUtil.GetGUID());
    }

    /// <summary>
    /// Both formats turn a backslash followed by n into a real line break. They differ in the rest:
    /// FormatChatName turns a space into the wide space U+3000 and leaves @ alone, while FormatText
    /// keeps spaces and turns @ into U+3000.
    /// </summary>
    [Theory]
    [InlineData("a b", "a\u3000b", "a b")]
    [InlineData("x\\ny", "x\ny", "x\ny")]
    [InlineData("a@b", "a@b", "a\u3000b")]
    public void TextFormats_ReplaceEscapesAndSpaces(string input, string chatName, string text)
    {
        Assert.Equal(chatName, input.FormatChatName());
        Assert.Equal(text, input.FormatText());
    }

    [Fact]
    public void IPType_AndroidBuild_AlwaysIPv4AndSameHost()
    {
        ZrUtil.getIPType("10.0.0.1", "9000", out var host, out var family);
        Assert.Equal("10.0.0.1", host);
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, family);
    }
}

public class ZrUtilSceneTests
{
    /// <summary>
    /// A Behaviour, so that a delegate bound to Hit has a target the engine can destroy.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public int Calls;
        public void Hit() => Calls++;
    }

    private readonly HeadlessPlayer player = new();

    private static SceneObject Tree(string name, params string[] children)
    {
        var root = new SceneObject(name);
        foreach (var c in children) new SceneObject(c).Transform.SetParent(root.Transform);
        return root;
    }

    [Fact]
    public void SetChildrenParent_MovesAllKeepingOrder()
    {
        // Five children expose a loop that counts up while the source list shrinks: it would move
        // a, c and e and leave b and d behind.
        var from = Tree("from", "a", "b", "c", "d", "e");
        var to = Tree("to", "z");
        ZrUtil.SetChildrenParent(from.Transform, to.Transform);
        Assert.Equal(0, from.Transform.ChildCount);
        Assert.Equal(["z", "a", "b", "c", "d", "e"], to.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void ClearChild_DestroysChildrenAtEndOfFrame_EmptyNodeIsFine()
    {
        var root = Tree("root", "a", "b");
        ZrUtil.ClearChild(Tree("empty").Transform);
        ZrUtil.ClearChild(root.Transform);
        // ClearChild only marks the children for destruction; they leave the parent when the frame
        // ends.
        player.Step();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void SetLayer_IgnoreListWithRootName_ChangesNothing_OtherwiseSkipsSubtrees()
    {
        var root = Tree("root", "keep", "skip");
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(root.Transform.Find("skip"));
        root.Transform.Find("keep")!.SceneObject.SetActive(false);

        // The ignore list is checked against the root's name as well, and a match there stops the
        // walk before anything is set.
        ZrUtil.setLayer(root, 5, ["root"]);
        Assert.All(new[] { root, deep }, o => Assert.Equal(0, o.Layer));

        // Ignoring a name cuts off its whole branch: deep is not on the list, but keeps layer 0
        // because its parent is.
        ZrUtil.setLayer(root, 5, ["skip"]);
        Assert.Equal(5, root.Layer);
        Assert.Equal(5, root.Transform.Find("keep")!.SceneObject.Layer); // inactive ones included
        Assert.Equal(0, deep.Layer);
    }

    [Fact]
    public void IsNormal_DestroyedTarget_FalseAndDoSkips()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        Action hit = t.Hit;
        hit.Do();
        Assert.Equal(1, t.Calls);
        // DestroyImmediate needs no frame. The managed object outlives it, which is why Calls can
        // still be read below and why the delegate itself is not null.
        EngineObject.DestroyImmediate(t.SceneObject);
        Assert.False(hit.IsNormal());
        hit.Do();
        Assert.Equal(1, t.Calls);
        Action staticAction = static () => { };
        Assert.True(staticAction.IsNormal()); // a lambda's target is its closure class, not none
    }
}
