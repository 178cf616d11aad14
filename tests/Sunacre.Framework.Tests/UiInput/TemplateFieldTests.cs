/*
 * Checks that a JSON template fills the fields of UI components, including enums, a curve and
 * references to other objects, and that the resulting copy works. The test registers the component
 * types, instantiates the template under a canvas, reads fields back and then runs the list. The
 * expected numbers come from the Json constant, so the two have to be changed together.
 */
using Sunacre.Engine;
using ZrLogic;

namespace Sunacre.Framework.Tests.UiInput;

/// <summary>The components' fields as templates set them.</summary>
public sealed class TemplateFieldTests
{
    /// <summary>
    /// Keys under "fields" follow the spelling of the members, hegithSpace included. A reference
    /// gives the name of an object, even where the field holds a component, as slider does with
    /// Bar.
    /// </summary>
    private const string Json = """
    {
      "name": "Shop",
      "transform": { "type": "Sunacre.Engine.RectTransform",
                     "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [600, 400] } },
      "components": [
        { "type": "Sunacre.Engine.Image" },
        { "type": "Sunacre.Engine.ScrollView",
          "fields": { "content": { "$ref": "Content" }, "horizontal": false, "movementType": "Clamped", "elasticity": 0.2 } },
        { "type": "ZrLogic.ZrUIDynamic",
          "fields": { "arrangement": "Vertical", "maxPerLine": 2, "cellWidth": 300, "cellHeight": 150, "hegithSpace": 10,
                      "viewCount": 4, "scrollRect": { "$ref": "" }, "content": { "$ref": "Content" }, "goItemTemplate": { "$ref": "Item" } } },
        { "type": "ZrLogic.ZrScrollCycleEffect",
          "fields": { "Width": 400, "AddValue": 0.25, "ScaleCurve": { "keys": [[0, 0.5], [0.5, 1], [1, 0.5]] } } },
        { "type": "ZrLogic.ZrSliderCtrl", "fields": { "slider": { "$ref": "Bar" }, "cur": 0.4 } }
      ],
      "children": [
        { "name": "Content", "transform": { "type": "Sunacre.Engine.RectTransform",
          "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [600, 400] } } },
        { "name": "Item", "active": false, "transform": { "type": "Sunacre.Engine.RectTransform" },
          "components": [ { "type": "Sunacre.Engine.Image" } ] },
        { "name": "Bar", "transform": { "type": "Sunacre.Engine.RectTransform" },
          "components": [ { "type": "Sunacre.Engine.Slider", "fields": { "maxValue": 2, "wholeNumbers": false, "direction": "BottomToTop" } } ] }
      ]
    }
    """;

    [Fact]
    public void ATemplate_SetsTheListScrollAndSliderFields_AndTheCopyWorks()
    {
        var world = new UiWorld();
        // Comes before the template is parsed and instantiated, so that its ZrLogic type names can
        // be resolved.
        ComponentTypes.Register(typeof(ZrUIDynamic).Assembly);
        var shop = Template.Parse("Shop", Json).Instantiate(world.Canvas);
        var list = shop.GetComponent<ZrUIDynamic>()!;
        var view = shop.GetComponent<ScrollView>()!;
        // The reference must lead to the scroll view of this very copy.
        Assert.Same(view, list.scrollRect);
        Assert.Equal(ScrollMovement.Clamped, view.MovementType);
        Assert.False(view.Horizontal);
        Assert.Equal((ZrUIDynamic.Arrangement.Vertical, 2, 150f, 10f, 4), (list.arrangement, list.maxPerLine, list.cellHeight, list.hegithSpace, list.viewCount));

        list.Init(9);
        // Nine items at two per line make five lines, and five heights of 150 with four gaps of 10
        // come to 790.
        Assert.Equal(5 * 150 + 4 * 10, RectLayout.Size(view.Content!).Y);
        // A viewCount of 4 lines with 2 items each keeps 8 in use, one fewer than the 9 in the
        // list.
        Assert.Equal(8, list.useList.Count);

        var carousel = shop.GetComponent<ZrScrollCycleEffect>()!;
        // 0.25 is halfway between the keys (0, 0.5) and (0.5, 1), which gives 0.75.
        Assert.Equal(0.75f, carousel.ScaleCurve!.Evaluate(0.25f), 3);
        var slider = shop.GetComponent<ZrSliderCtrl>()!.slider!;
        Assert.Equal((2f, SliderDirection.BottomToTop), (slider.MaxValue, slider.Direction));
    }
}
