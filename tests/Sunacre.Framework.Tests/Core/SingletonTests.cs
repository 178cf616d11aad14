/*
 * Pins down how singletons are found, created and replaced. A component singleton adopts an
 * instance already in the scene, otherwise makes an object named after its full type name, and is
 * kept across scene loads. Each component test starts its own HeadlessPlayer before it touches an
 * instance.
 */
using Sunacre.Engine;
using ZrCore;
using ZrLogic;

namespace Sunacre.Framework.Tests.Core;

public sealed class SingletonTests
{
    public sealed class Probe : ZrComponentSingleton<Probe>
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    public sealed class Plain : ZrSingleton<Plain>;

    [Fact]
    public void ComponentInstance_WhenSceneHoldsOne_ReturnsItAndMakesNoObject()
    {
        new HeadlessPlayer();
        var authored = new SceneObject("Managers").AddComponent<Probe>();
        // Roots of both scenes are summed because adopting the component moves its object to the
        // kept scene: a move leaves the sum unchanged, a newly made object would raise it.
        var roots = SceneManager.ActiveScene.Roots.Count + SceneManager.KeptScene.Roots.Count;

        Assert.Same(authored, Probe.Instance);
        Assert.Equal(roots, SceneManager.ActiveScene.Roots.Count + SceneManager.KeptScene.Roots.Count);
        Assert.True(authored.SceneObject.IsKeptAcrossScenes);
    }

    [Fact]
    public void ComponentInstance_AfterItsObjectWasDestroyed_IsANewWorkingOneNamedAfterTheType()
    {
        var player = new HeadlessPlayer();
        var first = Probe.Instance;
        Assert.Equal(typeof(Probe).FullName, first.SceneObject.Name);
        EngineObject.Destroy(first.SceneObject);
        // Destroy takes effect with the frame, so a step must pass before Instance is read again.
        player.Step();

        var second = Probe.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.SceneObject.IsKeptAcrossScenes);
        player.RunFrames(3);
        // Two of three frames are enough, so the test does not depend on whether the new component
        // already gets OnFrame in its first frame.
        Assert.True(second.Frames >= 2);
        SceneManager.LoadScene("Next");
        Assert.Same(second, Probe.Instance);
    }

    [Fact]
    public void ComponentInstance_OfTheGameManager_IsNamedWithItsNamespace()
    {
        new HeadlessPlayer();
        Assert.Equal("ZrLogic.ZrGameManager", ZrGameManager.Instance.SceneObject.Name);
    }

    [Fact]
    public void PlainInstance_TwoReads_SameObject() => Assert.Same(Plain.Instance, Plain.Instance);
}
