/*
 * Exercises templates: JSON is parsed into a dormant prototype, and Instantiate makes live copies
 * whose references point inside each copy. The constructor registers this assembly's component
 * types, so the JSON can name Mover, and adds a log sink, so tests can count warnings. Dispose
 * takes the sink away again. Malformed templates must throw and leave the scene empty, while a
 * single bad part is left out with a warning and the rest loads.
 */
using System.Numerics;
using Sunacre.Engine;

namespace Sunacre.Engine.Tests.Assets;

/// <summary>
/// Has a field for each kind of value the JSON sets: plain values, a vector, a colour, references
/// to an object, a transform and a component, a list of references, and an asset.
/// </summary>
public sealed class Mover : Behaviour
{
    public float speed;
    public string label = "";
    public Vector3 direction;
    public Color tint;
    public SceneObject? target;
    public Transform? pivot;
    public Mover? partner;
    public List<SceneObject> waypoints = [];
    public Sprite? icon;
    /// <summary>
    /// Private, so only the attribute lets the template set it. Secret lets the tests read it.
    /// </summary>
    [Serialized] private int secret = 0;
    public int Secret => secret;
    /// <summary>
    /// Stays 0 on the prototype, whose OnCreated never runs, so a copy starts from 0 and reaches 1.
    /// </summary>
    public int createdCount;
    protected internal override void OnCreated() => createdCount++;
}

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessPlayer player = new();
    private readonly List<string> log = [];
    private readonly ILogSink sink;

    public TemplateTests()
    {
        // Must run before Parse, or "Sunacre.Engine.Tests.Assets.Mover" would be an unknown
        // component type. It runs again for each test, so registering the same assembly twice has
        // to work.
        ComponentTypes.Register(typeof(Mover).Assembly);
        sink = new ListSink(log);
        Log.AddSink(sink);
    }

    /// <summary>
    /// The log's sinks outlive a test instance, so without this, lines from later tests would still
    /// go into this list.
    /// </summary>
    public void Dispose() => Log.RemoveSink(sink);

    /// <summary>
    /// A "$ref" path starts at the template's root: "" is the root itself and "Body/Wheel" goes
    /// down by child name. The field's type decides whether the object, its Transform or its Mover
    /// is stored. "$asset" names go to the resolver given to Parse.
    /// </summary>
    private const string Json = """
    {
      "name": "Cart", "layer": 3, "tag": "Vehicle",
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "Sunacre.Engine.Tests.Assets.Mover",
          "fields": { "speed": 2.5, "label": "前进", "direction": [0, 1, 0], "tint": "FF000080", "secret": 7,
                      "target": { "$ref": "Body/Wheel" }, "pivot": { "$ref": "Body" },
                      "partner": { "$ref": "Body/Wheel" }, "waypoints": [ { "$ref": "" }, { "$ref": "Body" } ],
                      "icon": { "$asset": "dot" } } }
      ],
      "children": [
        { "name": "Body", "children": [
            { "name": "Wheel", "active": false,
              "components": [ { "type": "Sunacre.Engine.Tests.Assets.Mover", "enabled": false, "fields": { "target": { "$ref": "" } } } ] }
        ] }
      ]
    }
    """;

    private static Sprite Dot() => new("dot", new Texture("dot", 2, 2));

    [Fact]
    public void Instantiate_ReferencesByPath_PointIntoEachCopy()
    {
        var dot = Dot();
        // The resolver gets the asset's name and the field's type, and returns null for anything
        // it does not know.
        var template = Template.Parse("Cart", Json, (n, t) => n == "dot" && t == typeof(Sprite) ? dot : null);
        var a = template.Instantiate();
        var b = template.Instantiate();

        foreach (var copy in new[] { a, b })
        {
            var mover = copy.GetComponent<Mover>()!;
            var wheel = copy.Transform.Find("Body/Wheel")!.SceneObject;
            Assert.Same(wheel, mover.target);
            Assert.Same(copy.Transform.Find("Body"), mover.pivot);
            Assert.Same(wheel.GetComponent<Mover>(), mover.partner);
            Assert.Equal([copy, copy.Transform.Find("Body")!.SceneObject], mover.waypoints);
            Assert.Same(copy, wheel.GetComponent<Mover>()!.target);
            Assert.Same(dot, mover.icon);
        }
        // Two copies are needed here: references left pointing at the prototype or at the first
        // copy would be the same object in both.
        Assert.NotSame(a.GetComponent<Mover>()!.target, b.GetComponent<Mover>()!.target);
        Assert.NotSame(template.Root.GetComponent<Mover>()!.target, a.GetComponent<Mover>()!.target);
    }

    [Fact]
    public void Instantiate_CopiesValuesTransformAndStates()
    {
        var copy = Template.Parse("Cart", Json, (_, _) => Dot()).Instantiate();
        var mover = copy.GetComponent<Mover>()!;
        Assert.Equal(("Cart", 3, "Vehicle"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal((2.5f, "前进", Vector3.UnitY, 7), (mover.speed, mover.label, mover.direction, mover.Secret));
        // The last hex pair, 80, is 128, so alpha is 128/255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), mover.tint);
        var wheel = copy.Transform.Find("Body/Wheel")!.SceneObject;
        Assert.False(wheel.ActiveSelf);
        Assert.False(wheel.GetComponent<Mover>()!.Enabled);
    }

    [Fact]
    public void Prototype_NeverStartsAndIsNotFound_CopyDoes()
    {
        var template = Template.Parse("Cart", Json, (_, _) => Dot());
        Assert.Equal(0, template.Root.GetComponent<Mover>()!.createdCount);
        // The prototype exists by now, yet neither search may return it.
        Assert.Empty(SceneObject.FindAll<Mover>());
        Assert.Null(SceneObject.Find("Cart"));

        var parent = new SceneObject("Parent");
        var copy = template.Instantiate(parent.Transform);
        player.Step();
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(1, copy.GetComponent<Mover>()!.createdCount);
        // The copy holds two Movers, but Wheel is inactive, so the filter leaves only the one on
        // the root.
        Assert.Single(SceneObject.FindAll<Mover>(), m => m.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, template.Root.GetComponent<Mover>()!.createdCount);

        // Copies do not depend on their template: destroying it must leave them alive.
        EngineObject.DestroyImmediate(template);
        Assert.True(template.IsDestroyed);
        Assert.True(EngineObject.IsAlive(copy));
    }

    /// <summary>
    /// Pairs a JSON text with part of the expected message. A Transform listed among the components
    /// fails the whole load, whereas an unknown component type is only skipped.
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { """{"name":"A","components":[{"type":"Sunacre.Engine.Transform"}]}""", "transform" },
        { """[1,2]""", "not a JSON object" },
        { """{"name":""", "not valid JSON" },
    };

    [Theory, MemberData(nameof(BrokenTemplates))]
    public void Parse_BrokenTemplate_FailsWithReason_AndLeavesNothingBehind(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Template.Parse("Bad", json));
        Assert.Contains(reason, e.Message);
        // Parsing may already have begun building objects when it fails, and none of them may stay
        // in the scene.
        Assert.Empty(SceneManager.ActiveScene.Roots);
    }

    // Each loads; the one bad part is left out with one warning naming the object and the field.
    public static TheoryData<string, string> BadParts => new()
    {
        { """{"name":"A","components":[{"type":"No.Such.Component"},{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"speed":2}}]}""", "object 'A': unknown component type 'No.Such.Component'" },
        { """{"name":"A","components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"nope":1,"speed":2}}]}""", "A (Mover): no serialised field 'nope'" },
        { """{"name":"A","components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"speed":2,"target":{"$ref":"Missing"}}}]}""", "field 'target': no object at path 'Missing'" },
        { """{"name":"A","components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"speed":2,"label":[1]}}]}""", "field 'label'" },
        { """{"name":"A","components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"speed":2,"direction":[1,"NaN",0]}}]}""", "field 'direction'" },
        { """{"name":"A","transform":{"position":["NaN",0,0]},"components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"speed":2}}]}""", "object 'A' (transform), position" },
        { """{"name":"A","transform":{"type":"Sunacre.Engine.RectTransform","fields":{"sizeDelta":[-5,10]}},"components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"speed":2}}]}""", "field 'sizeDelta': negative size" },
    };

    [Theory, MemberData(nameof(BadParts))]
    public void Parse_BadPart_LoadsTheRest_WithOneWarningNamingObjectAndField(string json, string warning)
    {
        var copy = Template.Parse("Bad", json).Instantiate();
        // Each row sets speed to 2 beside its bad part, so this value shows that the rest of the
        // template was still applied.
        Assert.Equal(2f, copy.GetComponent<Mover>()!.speed);
        Assert.Single(log, l => l.Contains("Template 'Bad'"));
        Assert.Contains(log, l => l.Contains(warning));
        Assert.True(float.IsFinite(copy.Transform.LocalPosition.X));
        // Only the negative axis is changed: a sizeDelta of [-5, 10] loads as (0, 10).
        if (copy.Transform is RectTransform rt) Assert.Equal(new Vector2(0, 10), rt.SizeDelta);
    }

    [Fact]
    public void NotANumber_LeavesTheFieldAsItWas_WithOneWarning()
    {
        // Two fields are bad, and each gets its own warning. Speed keeps its default of 0, and the
        // valid scale still applies.
        var copy = Template.Parse("Nan", """{"name":"A","transform":{"scale":[1,2,1]},"components":[{"type":"Sunacre.Engine.Tests.Assets.Mover","fields":{"speed":"NaN","tint":[1,"Infinity",0,1]}}]}""").Instantiate();
        Assert.Equal(0f, copy.GetComponent<Mover>()!.speed);
        Assert.Equal(new Vector3(1, 2, 1), copy.Transform.LocalScale);
        Assert.Single(log, l => l.Contains("field 'speed': not a finite number"));
        Assert.Single(log, l => l.Contains("field 'tint'"));
    }

    [Fact]
    public void NegativeDelta_OfStretchedAnchors_IsAnInset_AndLoadsQuietly()
    {
        // The anchors span the whole parent, so sizeDelta is relative to the parent's size and -20
        // means 20 units smaller. The negative size therefore stays as it is, unlike the one in
        // BadParts, which has no stretched anchors.
        var json = """{"name":"A","transform":{"type":"Sunacre.Engine.RectTransform","fields":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[-20,-20]}}}""";
        var copy = Template.Parse("Inset", json).Instantiate();
        Assert.Equal(new Vector2(-20, -20), ((RectTransform)copy.Transform).SizeDelta);
        Assert.DoesNotContain(log, l => l.Contains("Template 'Inset'"));
    }

    [Fact]
    public void MissingAsset_LeavesFieldEmpty_WithWarning()
    {
        // No resolver is passed, so "dot" cannot be found; the load still succeeds.
        var copy = Template.Parse("Cart", Json).Instantiate();
        Assert.Null(copy.GetComponent<Mover>()!.icon);
        Assert.Contains(log, l => l.Contains("asset 'dot'"));
    }
}

internal sealed class ListSink(List<string> lines) : ILogSink
{
    /// <summary>
    /// Locks the list the tests read, so entries logged from several threads at once cannot corrupt
    /// it.
    /// </summary>
    public void Write(in LogEntry entry) { lock (lines) lines.Add(entry.Text); }
}
