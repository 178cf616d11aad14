/*
 * Checks the application constants and two behaviours that rest on the engine's life cycle. The
 * constants are read directly, while the scene and hook tests first build a player, because their
 * objects live in its world.
 */
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Core;

public sealed class AppConstTests
{
    [Fact]
    public void Folders_HangBelowTheAndroidPlatformFolder()
    {
        Assert.EndsWith("/Android/", ZrAppConst.PersistentDataPath);
        Assert.EndsWith("/Android/", ZrAppConst.StreamPath);
        Assert.NotEqual(ZrAppConst.PersistentDataPath, ZrAppConst.StreamPath);
    }

    [Fact]
    public void AppKey_DefaultsToA23CharacterPrintableText()
    {
        Assert.Equal(ZrAppConst.DefaultAppKey, ZrAppConst.appKey);
        Assert.Equal(23, ZrAppConst.appKey.Length);
        // The range from '!' to '~' is printable ASCII without the space.
        Assert.All(ZrAppConst.appKey, c => Assert.InRange(c, '!', '~'));
    }

    [Fact]
    public void KeepAcrossScenes_SurvivesASceneChange()
    {
        new HeadlessPlayer();
        var kept = new SceneObject("Kept");
        kept.AddComponent<ZrKeepAcrossScenes>();
        var dropped = new SceneObject("Dropped");
        // The survivors are checked straight after the load, with no frame stepped between.
        SceneManager.LoadScene("Next");
        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(dropped));
    }

    /// <summary>
    /// Each hook calls its base first and then records its name, so Calls holds the order of
    /// arrival.
    /// </summary>
    private sealed class Hooked : ZrBaseBehaviour
    {
        public readonly List<string> Calls = [];
        protected override void OnCreated() { base.OnCreated(); Calls.Add("created"); }
        protected override void OnStarted() { base.OnStarted(); Calls.Add("started"); }
        protected override void OnEnabled() { base.OnEnabled(); Calls.Add("enabled"); }
        protected override void OnDisabled() { base.OnDisabled(); Calls.Add("disabled"); }
        protected override void OnDestroyed() { base.OnDestroyed(); Calls.Add("destroyed"); }
    }

    [Fact]
    public void BaseBehaviour_HooksArriveInLifecycleOrder()
    {
        var player = new HeadlessPlayer();
        var obj = new SceneObject("Hooked");
        var h = obj.AddComponent<Hooked>();
        player.Step();
        // Deactivating first brings the "disabled" call, so destroying adds only "destroyed"; the
        // last step lets the destruction finish.
        obj.SetActive(false);
        EngineObject.Destroy(obj);
        player.Step();
        Assert.Equal(["created", "enabled", "started", "disabled", "destroyed"], h.Calls);
    }
}
