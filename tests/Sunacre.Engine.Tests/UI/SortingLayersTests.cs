/*
 * Checks that a renderer's sorting layer name and ID follow each other, including for names and
 * IDs not yet known.
 */
namespace Sunacre.Engine.Tests.UI;

public class SortingLayersTests
{
    public SortingLayersTests() => UiScene.NewPlayer();

    [Fact]
    public void Renderer_NameAndIdStayInStep_UnknownNamesAreAddedOnTop()
    {
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        Assert.Equal("Default", r.SortingLayerName);
        Assert.Equal(0, r.SortingLayerID);

        // The GUID makes the name new on each run, so the layer has to be added here.
        r.SortingLayerName = "Effects-" + Guid.NewGuid().ToString("N");
        var id = r.SortingLayerID;
        Assert.NotEqual(0, id);
        Assert.Equal(id, SortingLayers.NameToID(r.SortingLayerName));
        Assert.True(SortingLayers.GetLayerValue(id) > SortingLayers.GetLayerValue(0));

        r.SortingLayerID = 0;
        Assert.Equal("Default", r.SortingLayerName);
        r.SortingLayerID = 987654;
        // An unknown ID is kept without adding a layer.
        Assert.Equal("", r.SortingLayerName);
        Assert.Equal(-1, SortingLayers.GetLayerValue(987654));
    }
}
