/*
 * Checks how host messages that arrive as JSON files in the inbox's folder reach game objects.
 * Each test writes files there, steps the player, and then reads what the Game behaviour noted,
 * what the memory log holds and which files are left. A fresh player, inbox and temporary folder
 * serve each test, and Dispose removes the log sink and the folder again.
 */
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Java;

public sealed class HostInboxTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("sunacre-inbox-").FullName;
    private readonly HeadlessPlayer player;
    private readonly MemoryLogSink log = new();
    private readonly HostInbox inbox;

    public HostInboxTests()
    {
        player = new HeadlessPlayer(dataFolder: dir);
        inbox = new HostInbox();
        player.AddSystem(inbox);
        Directory.CreateDirectory(inbox.Folder);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(dir, true);
    }

    public sealed class Game : Behaviour
    {
        public readonly List<string> Got = [];
        public void ReceiveUrlGameData(string text) => Got.Add("url:" + text);
        public void OnMessage(string text) => Got.Add("msg:" + text);
    }

    [Fact]
    public void Files_AreSentInNameOrder_ToTheRegisteredObject_AndDeleted()
    {
        var game = new SceneObject("GameBridge").AddComponent<Game>();
        // The initSDK call makes GameBridge the receiver, which is why 2.json below can leave out
        // "object". Inside this using, player is the Java class and hides the field of that name.
        using (var player = new JavaClass(JavaBridge.PlayerClass))
            player.GetStatic<JavaObject>(JavaBridge.CurrentActivityField).Call("initSDK", "GameBridge");
        // Written in reverse, so that only sorting by name gives the expected order. The object
        // under "text" arrives as its raw JSON.
        File.WriteAllText(Path.Combine(inbox.Folder, "2.json"), """{"method": "OnMessage", "text": {"kind": "gift"}}""");
        File.WriteAllText(Path.Combine(inbox.Folder, "1.json"), """{"object": "GameBridge", "method": "ReceiveUrlGameData", "text": "room=7"}""");

        player.Step();
        player.Step();

        Assert.Equal(["url:room=7", "msg:{\"kind\": \"gift\"}"], game.Got);
        Assert.Empty(Directory.GetFiles(inbox.Folder));
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"text\": \"x\"}", "no \"method\"")]
    [InlineData("{\"method\": ", "is not a host message")]
    [InlineData("{\"method\": \"Nobody\", \"object\": \"Missing\"}", "no active object named 'Missing'")]
    public void BadFile_IsOneWarning_AndTheGameGoesOn(string content, string warning)
    {
        File.WriteAllText(Path.Combine(inbox.Folder, "bad.json"), content);
        player.Step();
        player.Step();
        // Two steps but one warning: the bad file is deleted too, so the second step cannot report
        // it again.
        Assert.Single(log.Entries, l => l.Severity == LogSeverity.Warning && l.Text.Contains(warning));
        Assert.Empty(Directory.GetFiles(inbox.Folder));
    }

    [Fact]
    public void Folder_IsLookedAtTwiceASecondOfThePlayersClock()
    {
        var game = new SceneObject("GameBridge").AddComponent<Game>();
        player.Step(0.1f);
        File.WriteAllText(Path.Combine(inbox.Folder, "m.json"), """{"object": "GameBridge", "method": "OnMessage", "text": "x"}""");
        // The file is written at 0.1 s on the player's clock. At 0.4 s it still lies there; by 0.7
        // s the next look has delivered it.
        player.RunFrames(3, 0.1f);
        Assert.Single(Directory.GetFiles(inbox.Folder));
        player.RunFrames(3, 0.1f);
        Assert.Equal(["msg:x"], game.Got);
    }
}
