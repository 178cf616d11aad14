/*
 * Sends a message with the `host-message` verb and checks that a headless game in the same process
 * receives it. Command and game share only the data folder: the verb is given it as `--data`, the
 * player as `dataFolder`, and the game's `HostInbox` system delivers the text to the named object
 * while frames run. A second test covers the missing `--method`.
 */
using Sunacre.Engine;

namespace Sunacre.Tools.Tests;

/// <summary>`sunacre host-message` hands a message to a running game through its writable folder.</summary>
public sealed class HostMessageCommandTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("sunacre-host-message-").FullName;

    public void Dispose() => Directory.Delete(data, true);

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];
        public void OnMessage(string text) => Got.Add(text);
    }

    [Fact]
    public void Message_ReachesTheNamedObjectOfTheGameOnThatFolder()
    {
        var player = new HeadlessPlayer(dataFolder: data);
        player.AddSystem(new HostInbox());
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        var output = new StringWriter();

        Assert.Equal(0, Program.Run(["host-message", "--data", data, "--object", "Bridge", "--method", "OnMessage", "--text", "{\"gift\": 3}"], output, TextWriter.Null));

        // Nothing can arrive before frames run, so the receiver is checked only after this.
        player.RunFrames(2);
        Assert.Equal(["{\"gift\": 3}"], receiver.Got);
        // A delivered message must leave no file behind in the inbox folder. The folder itself has
        // to exist, as `GetFiles` throws otherwise.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, HostInbox.FolderName)));
    }

    [Fact]
    public void WithoutAMethod_IsAUsageError()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(["host-message", "--data", data], TextWriter.Null, errors));
        Assert.Contains("--method NAME is required", errors.ToString());
    }
}
