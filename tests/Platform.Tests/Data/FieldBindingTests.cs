/*
 * Checks how JSON values become the public fields of components and configuration assets. Load
 * wraps a piece of field JSON in a three-object scene, reads it with DataReader and has the engine
 * build it; Subject then fetches the Bound component for comparison. Bad input surfaces as an
 * InvalidDataException whose text the tests inspect, while unknown fields and missing asset files
 * give a warning. Some tests hand the host FieldOverrides, which take the place of scene values.
 * The nested types at the end are the targets that the JSON names.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Data;

public sealed class FieldBindingTests
{
    /// <summary>
    /// The plus sign separates a nested type from the class around it in a .NET type name, and the
    /// JSON has to spell it this way.
    /// </summary>
    private const string BoundType = "Morvane.Platform.Tests.Data.FieldBindingTests+Bound";

    /// <summary>
    /// The odd level names a type that does not exist, which makes the load fail, whereas a path
    /// missing from this table leaves the field null with a warning.
    /// </summary>
    private static readonly MemoryAssets s_assets = new(new Dictionary<string, string>
    {
        ["keys/public.xml"] = "<RSAKeyValue/>",
        ["levels/menu.level"] = """{ "type": "Morvane.Platform.Tests.Data.FieldBindingTests+Timetable", "fields": { "Line": "Coastal", "Stops": [ "A", "B" ] } }""",
        ["levels/odd.level"] = """{ "type": "Morvane.Platform.Tests.Data.FieldBindingTests+Nowhere" }""",
    });

    /// <summary>A scene with the bound component on "subject" and two objects to refer to.</summary>
    private static Scene Load(TestHost h, string fields)
    {
        // The order of the objects matters: Subject takes the first root object, and a test reads
        // plain and marked as the second and third.
        var json = $$"""
            { "objects": [
              { "id": "subject", "name": "Subject", "components": [ { "type": "{{BoundType}}", "fields": {{fields}} } ] },
              { "id": "plain", "name": "Plain" },
              { "id": "marked", "name": "Marked", "components": [ { "type": "Morvane.Platform.Tests.Data.FieldBindingTests+Marker" } ] }
            ] }
            """;
        var data = DataReader.ReadScene(Encoding.UTF8.GetBytes(json), "test.scene");
        return h.Engine.LoadSceneFromData(data, "Test", "test.scene", -1, LoadSceneMode.Single);
    }

    private static Bound Subject(Scene scene) => scene.GetRootObjects()[0].GetComponent<Bound>()!;

    [Fact]
    public void Stored_fields_of_every_supported_kind_are_bound()
    {
        using var h = new TestHost(assetSources: [s_assets]);
        var scene = Load(h, """
            {
              "I": -3, "L": 5000000000, "F": 1.5, "D": 0.25, "B": true, "S": "Howrah",
              "Gauge": "Metre", "GaugeByNumber": 2,
              "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4],
              "Euler": [0, 90, 0], "Quat": [0, 0, 2, 0],
              "Hex": "#FF000080", "Rgb": [0, 1, 0],
              "Numbers": [3, 4, 5], "Names": ["up", "down"],
              "Segment": { "Length": 12.5, "End": [0, 0, 1] },
              "Segments": [ { "Length": 1 }, { "Length": 2 } ],
              "Ref": { "$object": "plain" }, "RefTransform": { "$object": "plain" }, "RefMarker": { "$object": "marked" },
              "RefAny": { "$object": "marked", "$component": "Morvane.Platform.Tests.Data.FieldBindingTests+Marker" },
              "Key": { "$asset": "keys/public.xml" }, "Menu": { "$asset": "levels/menu.level" }, "MenuAgain": { "$asset": "levels/menu.level" },
              "Missing": { "$asset": "keys/none.xml" },
              "Note": null
            }
            """);
        var b = Subject(scene);
        var plain = scene.GetRootObjects()[1];
        var marked = scene.GetRootObjects()[2];

        // 5000000000 lies above int.MaxValue, so a binder that went through int would lose it.
        Assert.Equal((-3, 5000000000L, 1.5f, 0.25, true, "Howrah"), (b.I, b.L, b.F, b.D, b.B, b.S));
        // Gauge is bound by name and GaugeByNumber by value: 2 is Narrow when counting from Broad
        // as 0.
        Assert.Equal((Gauge.Metre, Gauge.Narrow), (b.Gauge, b.GaugeByNumber));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (b.V2, b.V3, b.V4));
        // Three numbers for a Quaternion are angles in degrees. A quarter turn about Y carries Z
        // onto X, and the small tolerance absorbs rounding.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, b.Euler), Vector3.UnitX) < 1e-5f);
        // Four numbers are the quaternion itself, scaled to length one: [0, 0, 2, 0] has length 2
        // and becomes (0, 0, 1, 0).
        Assert.Equal(new Quaternion(0, 0, 1, 0), b.Quat);
        // The last hex pair is alpha: 0x80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), b.Hex);
        Assert.Equal(new Color(0, 1, 0, 1), b.Rgb);
        Assert.Equal([3, 4, 5], b.Numbers);
        Assert.Equal(["up", "down"], b.Names);
        Assert.Equal((12.5f, Vector3.UnitZ), (b.Segment!.Length, b.Segment.End));
        Assert.Equal([1f, 2f], b.Segments.Select(s => s.Length));
        Assert.Same(plain, b.Ref);
        // The same form of reference gives a GameObject, its Transform or one of its components,
        // depending on the field's type. RefAny is declared as the general Component, so its JSON
        // names the type wanted.
        Assert.Same(plain.Transform, b.RefTransform);
        Assert.Same(marked.GetComponent<Marker>(), b.RefMarker);
        Assert.Same(marked.GetComponent<Marker>(), b.RefAny);
        Assert.Equal("<RSAKeyValue/>", b.Key!.Text);
        Assert.Equal("Coastal", b.Menu!.Line);
        Assert.Equal(["A", "B"], b.Menu.Stops);
        // Two fields that name one asset path share one object.
        Assert.Same(b.Menu, b.MenuAgain);
        Assert.Null(b.Missing);
        // Bound starts Note with a text, so null here shows that a stored null is written rather
        // than skipped.
        Assert.Null(b.Note);
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("keys/none.xml", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs of field JSON and the part of the message that locates the fault. An array error
    /// carries the index, as in Numbers[1], and a nested one the inner type, as in Segment.Length.
    /// The last row gives an array where the object of fields belongs, so the message names the
    /// component type instead of a field.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "I": "three" }""", "Bound.I" },
        { """{ "I": 1.5 }""", "Bound.I" },
        { """{ "B": 1 }""", "Bound.B" },
        { """{ "Gauge": "Narrowest" }""", "Bound.Gauge" },
        { """{ "V3": [1, 2] }""", "Bound.V3" },
        { """{ "V3": [1, "x", 3] }""", "Bound.V3" },
        { """{ "Hex": "#12" }""", "Bound.Hex" },
        { """{ "Numbers": [1, "x"] }""", "Bound.Numbers[1]" },
        { """{ "Segment": { "Length": "long" } }""", "Segment.Length" },
        { """{ "Ref": "plain" }""", "Bound.Ref" },
        { """{ "Ref": { "$object": "nobody" } }""", "nobody" },
        { """{ "RefMarker": { "$object": "plain" } }""", "Bound.RefMarker" },
        { """{ "RefAny": { "$object": "marked", "$component": "No.Such.Type" } }""", "No.Such.Type" },
        { """{ "Key": "keys/public.xml" }""", "Bound.Key" },
        { """{ "Menu": { "$asset": "levels/odd.level" } }""", "Nowhere" },
        { """{ "Interface": 1 }""", "Bound.Interface" },
        { """[1, 2]""", BoundType },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_fails_the_load_with_an_error_that_says_where(string fields, string where)
    {
        using var h = new TestHost(assetSources: [s_assets]);
        var error = Assert.Throws<InvalidDataException>(() => Load(h, fields));
        Assert.Contains(where, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_field_names_are_skipped_with_a_warning_and_the_rest_is_bound()
    {
        using var h = new TestHost();
        var scene = Load(h, """{ "Renamed": 1, "I": 5, "Segment": { "Width": 2, "Length": 3 } }""");

        var b = Subject(scene);
        Assert.Equal(5, b.I);
        Assert.Equal(3, b.Segment!.Length);
        var warnings = h.Lines(LogLevel.Warning);
        // Nested objects warn too, and the warnings follow the order of the JSON: Renamed, then
        // Width.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Bound has no stored field Renamed", warnings[0], StringComparison.Ordinal);
        Assert.Contains("Segment has no stored field Width", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Overrides_replace_the_scene_value_for_their_component_type_only()
    {
        var overrides = new FieldOverrides();
        overrides.Set(BoundType, "I", JsonSerializer.SerializeToElement(42));
        overrides.SetText(BoundType, "S", "from the player's file");
        overrides.SetText("Morvane.Platform.Tests.Data.FieldBindingTests+Marker", "Tag", "other type");
        using var h = new TestHost(overrides: overrides);

        var b = Subject(Load(h, """{ "I": 1, "S": "from the scene", "F": 2 }"""));

        Assert.Equal((42, "from the player's file", 2f), (b.I, b.S, b.F));
    }

    public static TheoryData<string, string, string, string> SecretMisfits => new()
    {
        // field, value as written, the value's tell-tale text, the expected kind
        { "S", "31415926535", "31415926535", "expected a text, found a number" },
        { "S", """["pw", "x"]""", "pw", "expected a text, found an array of 2 items" },
        { "S", """{ "pw": 1 }""", "pw", "expected a text, found an object" },
        { "S", "true", "true", "expected a text, found a boolean" },
        { "I", $"\"{new string('7', 300)}\"", "777", "expected a whole number" },
        { "I", "31415926535", "31415926535", "expected a whole number" },
        { "Gauge", "\"Hunter2\"", "Hunter2", "expected one of Broad, Metre, Narrow" },
        { "Hex", "\"#hunter\"", "hunter", "expected a colour" },
        { "Ref", """{ "$object": "hunter2" }""", "hunter2", "expected an object reference" },
    };

    [Theory]
    [MemberData(nameof(SecretMisfits))]
    public void An_override_of_the_wrong_kind_is_refused_naming_its_source_field_and_kind_but_not_its_value(string field, string json, string tell, string kind)
    {
        var overrides = new FieldOverrides();
        overrides.Set(BoundType, field, JsonDocument.Parse(json).RootElement, "the settings file s.json");
        using var h = new TestHost(overrides: overrides);

        // The scene stores no fields, so the bad value can come from the override alone, which is
        // applied even to a field the scene leaves out.
        var error = Assert.Throws<InvalidDataException>(() => Load(h, "{}"));

        Assert.StartsWith($"the settings file s.json: Bound.{field}: {kind}", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(tell, error.Message, StringComparison.Ordinal);
        // An inner exception could carry the value in its own text.
        Assert.Null(error.InnerException);
    }

    /// <summary>
    /// Five letters are quoted, while 53 characters are reduced to their kind and count. The limit
    /// between the two is not pinned down here.
    /// </summary>
    [Theory]
    [InlineData("\"three\"", "the value \"three\" does not fit")]
    [InlineData("\"ttttttttttttttttttttttttttttttttttttttttttttttttttt\"", "the value (a text, 53 characters) does not fit")]
    public void A_scene_error_quotes_a_short_value_and_only_the_kind_of_a_long_one(string value, string expected)
    {
        using var h = new TestHost();
        var error = Assert.Throws<InvalidDataException>(() => Load(h, $$"""{ "I": {{value}} }"""));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "No.Such.Component" } ] } ] }""", "No.Such.Component")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "fields": {} } ] } ] }""", "has no \"type\"")]
    [InlineData("""{ "objects": [ { "id": "x", "name": "A" }, { "id": "x", "name": "B" } ] }""", "two objects have the id \"x\"")]
    public void A_scene_that_cannot_be_built_fails_with_a_clear_error(string json, string expected)
    {
        using var h = new TestHost();
        var error = Assert.Throws<InvalidDataException>(() =>
            h.Engine.LoadSceneFromData(DataReader.ReadScene(Encoding.UTF8.GetBytes(json), "bad.scene"), "Bad", "", -1, LoadSceneMode.Single));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" """)]
    [InlineData("""{ "things": [] }""")]
    [InlineData("""{ "objects": [ 3 ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, "x", 3] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": [1, 2] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "active": "yes" } ] }""")]
    [InlineData("""{ "objects": [ { "id": 5, "name": "A" } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "T", "enabled": "no" } ] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "children": { "name": "B" } } ] }""")]
    public void Scene_data_of_the_wrong_shape_is_rejected_as_invalid_data_naming_the_source(string json)
    {
        // No host is needed, as the reader rejects these shapes before anything is built.
        var error = Assert.Throws<InvalidDataException>(() => DataReader.ReadScene(Encoding.UTF8.GetBytes(json), "shape.scene"));
        Assert.StartsWith("shape.scene", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The order counts: JSON may store a member's number, and the error for a bad name lists the
    /// members in this order.
    /// </summary>
    public enum Gauge
    {
        Broad,
        Metre,
        Narrow,
    }

    public sealed class Segment
    {
        public float Length;
        public Vector3 End;
    }

    public sealed class Marker : Component
    {
        public string Tag = string.Empty;
    }

    /// <summary>
    /// Filled from the contents of a level file, by way of the Menu reference.
    /// </summary>
    public sealed class Timetable : ConfigAsset
    {
        public string Line = string.Empty;
        public string[] Stops = [];
    }

    /// <summary>
    /// Field names double as JSON keys and appear in the expected messages, so a rename has to be
    /// made in the test data as well.
    /// </summary>
    public sealed class Bound : Component
    {
        public int I;
        public long L;
        public float F;
        public double D;
        public bool B;
        public string S = string.Empty;
        public Gauge Gauge;
        public Gauge GaugeByNumber;
        public Vector2 V2;
        public Vector3 V3;
        public Vector4 V4;
        public Quaternion Euler;
        public Quaternion Quat;
        public Color Hex;
        public Color Rgb;
        public int[] Numbers = [];
        public List<string> Names = new();
        public Segment? Segment;
        public List<Segment> Segments = new();
        public GameObject? Ref;
        public Transform? RefTransform;
        public Marker? RefMarker;
        public Component? RefAny;
        public TextAsset? Key;
        public Timetable? Menu;
        public Timetable? MenuAgain;
        public TextAsset? Missing;
        public string? Note = "set in code";
        /// <summary>
        /// A type the binder cannot fill. It does no harm until the JSON supplies a value for it,
        /// which fails the load.
        /// </summary>
        public IDisposable? Interface;
    }

    private sealed class MemoryAssets(Dictionary<string, string> files) : IAssetSource
    {
        /// <summary>
        /// Null tells the caller that this source lacks the file. A hit gets a new stream, so one
        /// reader's position does not affect another.
        /// </summary>
        public Stream? TryOpen(string path) => files.TryGetValue(path, out var text) ? new MemoryStream(Encoding.UTF8.GetBytes(text)) : null;
    }
}
