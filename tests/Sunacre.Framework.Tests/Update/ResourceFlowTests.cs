/*
 * Exercises the resource update from a packaged version 1 to versions published on a
 * fault-injecting host. Each test publishes file sets through UpdateServer, then Run starts
 * ZrResourcesUpdateManager and steps frames until a state ends the run or waits for a decision;
 * BeginDownLoadRes carries on from such a wait. The outcome is read from three places: the
 * reported states, the requests the host saw, and the files under the writable gamecore folder,
 * which take precedence over the package's copies. The constructor must lay down the package
 * before ZrVersionManager.Initialize reads the versions.
 */
using ZrCore;
using ZrLogic;
using ZrUpdate;
using Sunacre.Engine;

namespace Sunacre.Framework.Tests.Update;

public sealed class ResourceFlowTests : IDisposable
{
    private readonly UpdateWorld world = new();
    private readonly FaultHost host = new();
    private readonly UpdateServer server;
    private readonly List<(bool Finish, ResourcesUpdateState State, object? Param)> states = [];
    /// <summary>
    /// Shared by the tests of this class, so it must not be changed in place; With builds the later
    /// versions from a copy.
    /// </summary>
    private static readonly Dictionary<string, byte[]> V1 = new()
    {
        ["lua.ab"] = Bytes(1, 70_000), ["ui.ab"] = Bytes(2, 5_000), ["zrupdate.ab"] = Bytes(3, 9_000),
    };

    public ResourceFlowTests()
    {
        server = new UpdateServer(host);
        server.Package(world, 1, V1);
        ZrAppConst.isUpdate = true;
        // Unlimited space keeps the disk check from depending on the machine that runs the tests;
        // the disk space test puts in its own figure.
        ZrResourcesUpdateManager.FreeSpace = _ => long.MaxValue;
        ZrVersionManager.Instance.Initialize();
    }

    public void Dispose()
    {
        // These settings are static and would carry over into the next test, so they go back to
        // their ordinary values, including the real free-space lookup.
        ZrAppConst.isUpdate = false;
        ZrUpdateConfigs.ListPublicKey = null;
        ZrUpdateCommit.StopAfterStep = null;
        ZrResourcesUpdateManager.FreeSpace = path => new DriveInfo(path).AvailableFreeSpace;
        host.Dispose();
        world.Dispose();
    }

    private static byte[] Bytes(int seed, int n)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// A null value removes the file from the new version; other values add or replace it. The
    /// dictionary is copied but the byte arrays are shared, so an unchanged file is the very same
    /// content in both versions.
    /// </summary>
    private static Dictionary<string, byte[]> With(Dictionary<string, byte[]> v, params (string Name, byte[]? Bytes)[] changes)
    {
        var d = new Dictionary<string, byte[]>(v);
        foreach (var (n, b) in changes)
            if (b is null) d.Remove(n);
            else d[n] = b;
        return d;
    }

    private string Live(string name) => world.DataRoot + "gamecore/" + name;

    private static string Ext(int version) => $"{{\"name\":\"GameCore\",\"version\":{version}}}";

    /// <summary>Begins a run and steps frames until a final state, or a state that waits for a decision.</summary>
    private ResourcesUpdateState Run(string? ext, params ResourcesUpdateState[] stopAt)
    {
        states.Clear();
        var mgr = ZrResourcesUpdateManager.Instance;
        mgr.Init();
        // The local version is read afresh for each run, so a second Run sees what the first one
        // committed. With a null ext the manager asks the configuration host for the version
        // instead of taking it from the caller.
        mgr.BeginUpdateRes("GameCore", ZrVersionManager.Instance.InternalGames, ZrVersionManager.Instance.GetLocalVersion("GameCore"),
            (f, s, p) => states.Add((f, s, p)), ext);
        return Until(stopAt);
    }

    private ResourcesUpdateState Until(params ResourcesUpdateState[] stopAt)
    {
        // Starting from the present count keeps a failure already reported from ending the wait
        // for the retry's result.
        var from = states.Count;
        world.RunUntil(() => states.Skip(from).Any(s => s.Finish || stopAt.Contains(s.State)), "a final state");
        return states.Skip(from).First(s => s.Finish || stopAt.Contains(s.State)).State;
    }

    /// <summary>
    /// Last path segments of the requests, without the file list and its signature, so what remains
    /// are resource files. It is evaluated on each use and follows host.Requests.Clear(). In a test
    /// that also asks for version/check, that request would appear here as "check".
    /// </summary>
    private IEnumerable<string> Fetched => host.Requests.Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]).Where(n => !n.StartsWith("filelist"));

    /// <summary>
    /// Looks each file up as the game would be served: the writable copy if there is one, otherwise
    /// the package's. It does not notice surplus writable files, so tests about deletion check for
    /// those themselves.
    /// </summary>
    private void AssertLive(Dictionary<string, byte[]> files, int version)
    {
        foreach (var (name, bytes) in files)
            Assert.Equal(bytes, File.Exists(Live(name)) ? File.ReadAllBytes(Live(name)) : File.ReadAllBytes(world.PackageRoot + "gamecore/" + name));
        Assert.Equal(version, ZrVersionManager.Instance.GetLocalVersion("GameCore"));
    }

    [Fact]
    public void FirstStart_FetchesWhatDiffersFromThePackage_ThenNothingWhileTheVersionHolds()
    {
        // Against the package, lua.ab differs and farm.ab is new, while ui.ab and zrupdate.ab are
        // the same. Two files are therefore fetched, 80,000 + 3,000 = 83,000 bytes, the totals
        // checked below.
        var v2 = With(V1, ("lua.ab", Bytes(10, 80_000)), ("farm.ab", Bytes(11, 3_000)));
        server.Publish(2, v2);

        Assert.Equal(ResourcesUpdateState.Success, Run(Ext(2)));

        Assert.Equal(["farm.ab", "lua.ab"], Fetched.Order());
        Assert.Equal(2, states[^1].Param);
        // Distinct keeps the first occurrence of each state, so the repeated progress reports
        // collapse and the order of the phases can be compared.
        var seen = states.Select(s => s.State).Distinct().ToList();
        Assert.Equal([ResourcesUpdateState.UpdateGameProcess, ResourcesUpdateState.DownLoadVersionFiles, ResourcesUpdateState.UpdateResourcesProgress, ResourcesUpdateState.Success], seen);
        Assert.Equal(new object[] { 1, 1 }, states[0].Param);
        var last = (ZrUpdateProgress)states.Last(s => s.State == ResourcesUpdateState.UpdateResourcesProgress).Param!;
        Assert.Equal((2, 83_000L, 83_000L), (last.SuccessNum, last.Size, last.TotalSize));
        Assert.False(File.Exists(Live("ui.ab")));   // the package copy serves
        AssertLive(v2, 2);
        Assert.False(Directory.Exists(world.DataRoot + ".staging"));

        host.Requests.Clear();
        Assert.Equal(ResourcesUpdateState.Success, Run(Ext(2)));
        // With the local version already equal to the offered one, not even the file list is
        // requested.
        Assert.Empty(host.Requests);
    }

    [Fact]
    public void NextVersion_OnlyTheChangedFile_AndFilesNoLongerListedGo()
    {
        var v2 = With(V1, ("lua.ab", Bytes(10, 80_000)), ("farm.ab", Bytes(11, 3_000)));
        server.Publish(2, v2);
        Run(Ext(2));
        host.Requests.Clear();
        // lua.ab changes again and farm.ab leaves the list. ui.ab and zrupdate.ab have been the
        // package's own since version 1, so one download and one deletion are left to do.
        var v3 = With(v2, ("lua.ab", Bytes(12, 81_000)), ("farm.ab", null));
        server.Publish(3, v3);

        Assert.Equal(ResourcesUpdateState.Success, Run(Ext(3)));

        Assert.Equal(["lua.ab"], Fetched);
        Assert.False(File.Exists(Live("farm.ab")));
        // The list is stored beside the files it governs without being part of v3, so the clean-up
        // must spare it.
        Assert.True(File.Exists(Live("filelist.ab")));
        AssertLive(v3, 3);
    }

    [Fact]
    public void PresentCopyDifferingFromANewRowEqualToThePackage_IsDeletedSoThePackageServes()
    {
        var v2 = With(V1, ("ui.ab", Bytes(20, 5_000)));
        server.Publish(2, v2);
        Run(Ext(2));
        Assert.True(File.Exists(Live("ui.ab")));
        // Version 3 has the package's ui.ab again, but the writable copy from version 2 would
        // still win the lookup. Nothing needs downloading for it; removing that copy is what
        // brings the right content back.
        server.Publish(3, V1);

        Assert.Equal(ResourcesUpdateState.Success, Run(Ext(3)));
        Assert.False(File.Exists(Live("ui.ab")));
        AssertLive(V1, 3);
    }

    /// <summary>
    /// These names select the cases in the test below by exact text, in the switch or in the ifs,
    /// so a new one needs a matching branch there.
    /// </summary>
    public static TheoryData<string> UnusableLists => ["bad signature", "signed for another version", "no signature", "name with ..", "rooted name", "backslash", "control character"];

    [Theory]
    [MemberData(nameof(UnusableLists))]
    public void UnusableList_FailsWithNothingDownloadedOrDeleted(string kind)
    {
        var v2 = With(V1, ("ui.ab", Bytes(20, 5_000)));
        server.Publish(2, v2);
        Run(Ext(2));
        host.Requests.Clear();
        var before = Directory.GetFiles(world.DataRoot + "gamecore").ToDictionary(f => f, File.ReadAllBytes);
        // Built from V1, so an accepted list would fetch the new lua.ab and delete the writable
        // ui.ab that version 2 left. Both kinds of work are pending, which is what makes their
        // absence below mean something.
        var v3 = With(V1, ("lua.ab", Bytes(30, 1000)));
        // Each rename changes the path given for lua.ab; other names do not contain the searched
        // text and pass through unchanged. The signature cases leave the paths alone.
        Func<string, string>? rename = kind switch
        {
            "name with .." => n => n.Replace("gamecore/lua.ab", "gamecore/../../lua.ab"),
            "rooted name" => n => n.Replace("gamecore/lua.ab", "/tmp/lua.ab"),
            "backslash" => n => n.Replace("gamecore/lua.ab", "gamecore\\lua.ab"),
            "control character" => n => n.Replace("gamecore/lua.ab", "gamecore/lu\u0001a.ab"),
            _ => null,
        };
        var list = server.Publish(3, v3, rename);
        if (kind == "bad signature") host.Put(server.VersionPath(3) + "gamecore/filelist.ab.sig", new byte[64]);
        // The same list bytes signed for version 4 but offered as version 3: the signature covers
        // the version as well as the content. These replacements come after Publish so that theirs
        // is the last content put at the path.
        if (kind == "signed for another version") host.Put(server.VersionPath(3) + "gamecore/filelist.ab.sig", server.Sign(list, 4));
        if (kind == "no signature") host.Put(server.VersionPath(3) + "gamecore/filelist.ab.sig", []);

        Assert.Equal(ResourcesUpdateState.DownLoadVersionFilesFailed, Run(Ext(3)));

        Assert.Empty(Fetched);
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(world.DataRoot + "gamecore").Order());
        foreach (var (f, b) in before) Assert.Equal(b, File.ReadAllBytes(f));
        Assert.Equal(2, ZrVersionManager.Instance.GetLocalVersion("GameCore"));
    }

    [Fact]
    public void FailedFile_ReportsFailedAttempt_RetryFetchesOnlyIt_AndResumes()
    {
        var v2 = With(V1, ("lua.ab", Bytes(10, 200_000)), ("farm.ab", Bytes(11, 3_000)));
        server.Publish(2, v2);
        // lua.ab breaks off halfway, at 100,000 of 200,000 bytes, while farm.ab can finish. The
        // version is therefore half fetched, and neither the version number nor the writable files
        // may show it.
        host.Inject(server.VersionPath(2) + "gamecore/lua.ab", new Fault(FaultKind.DropAt, 100_000));

        Assert.Equal(ResourcesUpdateState.UpdateResourcesFailed, Run(Ext(2), ResourcesUpdateState.UpdateResourcesFailed));
        Assert.Equal(1, ZrVersionManager.Instance.GetLocalVersion("GameCore"));
        Assert.False(File.Exists(Live("lua.ab")));   // nothing of the new version is live yet

        host.Requests.Clear();
        ZrResourcesUpdateManager.Instance.BeginDownLoadRes(true);
        Assert.Equal(ResourcesUpdateState.Success, Until());
        // Single covers the whole request log: the retry asks neither for the list nor for farm.ab
        // again, only for the rest of lua.ab.
        var again = host.Requests.Single();
        Assert.EndsWith("lua.ab", again.Path);
        Assert.True(again.RangeFrom > 0);
        var p = ZrResourcesUpdateManager.Instance.progress;
        // farm.ab's success from the first attempt still counts, so one more file completes 2 of
        // 2.
        Assert.Equal((2, 2), (p.SuccessNum, p.TotalNum));
        AssertLive(v2, 2);
    }

    [Fact]
    public void DownloadsInterrupted_NextStartResumesFromTheStagedTmp()
    {
        var v2 = With(V1, ("lua.ab", Bytes(10, 200_000)));
        server.Publish(2, v2);
        host.Inject(server.VersionPath(2) + "gamecore/lua.ab", new Fault(FaultKind.DropAt, 100_000));
        Run(Ext(2), ResourcesUpdateState.UpdateResourcesFailed);
        AssertLive(V1, 1);

        host.Requests.Clear();
        // Reading the versions again and then going through a full Run stands for a restart.
        // Unlike a retry within the run, this must find the partial download on disk.
        ZrVersionManager.Instance.Initialize();
        Assert.Equal(ResourcesUpdateState.Success, Run(Ext(2)));
        Assert.True(host.Requests.Single(r => r.Path.EndsWith("lua.ab")).RangeFrom > 0);
        AssertLive(v2, 2);
    }

    [Fact]
    public void CarrierNetwork_AsksFirst_ThenDownloadsOnConsent()
    {
        server.Publish(2, With(V1, ("lua.ab", Bytes(10, 9_000))));
        Application.OverrideReachability(NetworkReachability.Carrier);
        // As the update screen does at its start; the flow still asks before the files.
        ZrResourceDownloadManager.Instance.allowDowloadFromWWAN = true;
        Assert.Equal(ResourcesUpdateState.DownLoadFromNoWifi, Run(Ext(2), ResourcesUpdateState.DownLoadFromNoWifi));
        // The size to download is already known here because the file list has been read; Fetched
        // leaves the list out, so it is still empty below.
        Assert.Equal(new object[] { 9_000L, 0 }, states[^1].Param);
        Assert.Empty(Fetched);
        ZrResourcesUpdateManager.Instance.BeginDownLoadRes(true);
        Assert.Equal(ResourcesUpdateState.Success, Until());
    }

    [Fact]
    public void NoDiskSpace_StopsBeforeDownloading_WithTheBytesNeeded_RetryGoesOn()
    {
        server.Publish(2, With(V1, ("lua.ab", Bytes(10, 9_000))));
        // Less than the 9,000 bytes of lua.ab, so the check fails even before the margin is added.
        // The report gives the bytes needed, margin included, and then the bytes free.
        ZrResourcesUpdateManager.FreeSpace = _ => 1000;
        Assert.Equal(ResourcesUpdateState.NoDiskSpace, Run(Ext(2), ResourcesUpdateState.NoDiskSpace));
        Assert.Equal(new object[] { 9_000L + ZrUpdateConfigs.DiskSpaceMargin, 1000L }, states[^1].Param);
        Assert.Empty(Fetched);
        ZrResourcesUpdateManager.FreeSpace = _ => long.MaxValue;
        ZrResourcesUpdateManager.Instance.BeginDownLoadRes(true);
        Assert.Equal(ResourcesUpdateState.Success, Until());
    }

    [Fact]
    public void VersionFetch_FromTheConfigurationHost_AndItsFailures()
    {
        server.Publish(2, With(V1, ("lua.ab", Bytes(10, 9_000))));
        ZrUpdateConfigs.GameVersionUrl = host.BaseUrl + "version/check";
        host.Put("version/check", """{"status":"error","message":"closed"}"""u8.ToArray());
        Assert.Equal(ResourcesUpdateState.GetGameConfigsFailed, Run(null));
        Assert.Equal(ResourcesUpdateState.GetGameConfigs, states[0].State);
        Assert.Contains("closed", world.Errors);

        // The version is a quoted "2" here and a bare number in Ext; both are accepted. The error
        // answer before it ended the run, so this is a fresh one.
        host.Put("version/check", """{"status":"ok","data":{"appInfo":{},"Android_updateInfo":{"name":"GameCore","version":"2"}}}"""u8.ToArray());
        Assert.Equal(ResourcesUpdateState.Success, Run(null));
        Assert.Equal(2, ZrVersionManager.Instance.GetLocalVersion("GameCore"));

        host.Inject("version/check", new Fault(FaultKind.Answer500));
        Assert.Equal(ResourcesUpdateState.GetGameConfigsFailed, Run(null));
        // Version information passed in by the caller is checked too: another resource name or a
        // version that is not a number ends the same way as a failed fetch.
        Assert.Equal(ResourcesUpdateState.GetGameConfigsFailed, Run("{\"name\":\"Other\",\"version\":3}"));
        Assert.Equal(ResourcesUpdateState.GetGameConfigsFailed, Run("{\"name\":\"GameCore\",\"version\":\"x\"}"));
    }

    public static TheoryData<int> CrashPoints => [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// The commit of 1 to 2 has three moves (a changed file, the list, its signature), two deletions and the
    /// version save; it stops after each step in turn, as a killed process would, and the next start finishes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void CommitInterrupted_AtAnyStep_NextStartFinishesIt(int step)
    {
        var v2 = With(V1, ("lua.ab", Bytes(10, 9_000)), ("ui.ab", null));
        Run(Ext(1 + 0));   // nothing to do on v1: the writable list of v1 goes live
        server.Publish(2, v2);
        // Planted after the run on version 1, so that run cannot deal with them first and the
        // commit to version 2 has exactly its two deletions. Without them the step numbers in
        // CrashPoints would no longer match.
        UpdateServer.Write(Live("ui.ab"), Bytes(40, 100));    // a present copy the new list no longer names
        UpdateServer.Write(Live("old.ab.tmp"), Bytes(41, 10)); // what an earlier interrupted download left
        ZrUpdateCommit.StopAfterStep = step;
        // The resulting state is not checked, since the commit is cut short on purpose; what
        // matters is what the next start makes of the files left on disk.
        Run(Ext(2), ResourcesUpdateState.Success);
        // Cleared before Initialize, or the recovery could be stopped at the same step.
        ZrUpdateCommit.StopAfterStep = null;

        // The next start: the version lists are read again, and the journal is carried out first.
        ZrVersionManager.Instance.Initialize();

        AssertLive(v2, 2);
        Assert.False(File.Exists(Live("ui.ab")));
        Assert.False(File.Exists(Live("old.ab.tmp")));
        Assert.False(File.Exists(ZrUpdateCommit.JournalPath));
        Assert.Equal(ResourcesUpdateState.Success, Run(Ext(2)));
    }
}
