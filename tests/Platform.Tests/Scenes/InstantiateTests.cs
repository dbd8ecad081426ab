/*
 * Checks how Instantiate builds new objects, either by copying a live one or from object data read
 * out of JSON. The main copy test fills a Holder component, instantiates its object and compares
 * the two: references into the copied tree must lead to the counterpart in the copy, while
 * references to anything outside stay as they were. Other tests look at when a copy wakes and
 * where it is placed. Holder, Link and HolderKind exist to give the copying fields of different
 * kinds.
 */
using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Scenes;

public sealed class InstantiateTests
{
    [Fact]
    public void A_copy_has_the_stored_values_and_its_inner_references_point_into_the_copy()
    {
        using var h = new TestHost();
        var outside = h.Engine.CreateObject("Outside");
        var outsideHolder = outside.AddComponent<Holder>();
        var original = h.Engine.CreateObject("Wagon");
        var axle = h.Engine.CreateObject("Axle");
        // Makes the axle part of the copied tree. Outside stays a separate root, and that
        // difference decides how references to the two are treated.
        axle.Transform.SetParent(original.Transform);
        axle.Transform.LocalPosition = new Vector3(0, -1, 0);
        var axleHolder = axle.AddComponent<Holder>();
        var texture = TextAsset.FromText("shared", "kept");
        var holder = original.AddComponent<Holder>();
        holder.Count = 7;
        holder.Kind = HolderKind.Freight;
        holder.Numbers = [1, 2];
        holder.Self = original;
        holder.ChildTransform = axle.Transform;
        holder.Sibling = axleHolder;
        holder.Outside = outsideHolder;
        // Mixes an inner and an outer reference in one list: the copy must hold [copiedAxle,
        // outside], so the choice is made per element.
        holder.Items = [axle, outside];
        holder.Link = new Link { Target = axle, Label = "front" };
        holder.Text = texture;
        holder.Hidden = 99;
        holder.Secret = 5;
        holder.Enabled = false;

        var copy = h.Engine.Instantiate(original);

        Assert.Equal("Wagon(Clone)", copy.Name);
        var copiedAxle = copy.Transform.Find("Axle")!.GameObject;
        Assert.NotSame(axle, copiedAxle);
        Assert.Equal(new Vector3(0, -1, 0), copiedAxle.Transform.LocalPosition);
        var c = copy.GetComponent<Holder>()!;
        Assert.False(c.Enabled);
        Assert.Equal(7, c.Count);
        Assert.Equal(HolderKind.Freight, c.Kind);
        Assert.Equal([1, 2], c.Numbers);
        // The array and the Link object are duplicated, so changing them on the copy cannot alter
        // the original; the text asset is shared instead.
        Assert.NotSame(holder.Numbers, c.Numbers);
        Assert.Same(copy, c.Self);
        Assert.Same(copiedAxle.Transform, c.ChildTransform);
        Assert.Same(copiedAxle.GetComponent<Holder>(), c.Sibling);
        Assert.Same(outsideHolder, c.Outside);
        Assert.Equal([copiedAxle, outside], c.Items);
        Assert.NotSame(holder.Link, c.Link);
        Assert.Same(copiedAxle, c.Link!.Target);
        Assert.Equal("front", c.Link.Label);
        Assert.Same(texture, c.Text);
        // Hidden was 99 on the original but is marked NotStored, so the copy has the field's
        // default. The private _secret travels because it is marked Stored.
        Assert.Equal(0, c.Hidden);
        Assert.Equal(5, c.Secret);
        Assert.Same(original, holder.Self);
    }

    [Fact]
    public void A_copy_wakes_at_once_and_starts_with_the_next_frame()
    {
        using var h = new TestHost();
        var original = h.Engine.CreateObject("Coach");
        original.AddComponent<Recorder>();
        h.Step();
        Journal.Of(h.Engine).Clear();

        h.Engine.Instantiate(original);
        // Still frame 1, as no Step has run since: waking happens inside Instantiate, while Start
        // waits for frame 2.
        Assert.Equal(["Coach(Clone).Awake@1", "Coach(Clone).OnEnable@1"], Journal.Of(h.Engine));
        h.Step();
        Assert.Contains("Coach(Clone).Start@2", Journal.Of(h.Engine));
    }

    [Fact]
    public void A_copy_is_placed_at_a_position_and_rotation_or_under_a_parent()
    {
        using var h = new TestHost();
        var original = h.Engine.CreateObject("Signal");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var placed = h.Engine.Instantiate(original, new Vector3(10, 0, 0), rotation);
        Assert.Null(placed.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), placed.Transform.Position);
        Assert.Equal(rotation, placed.Transform.Rotation);

        var side = h.Engine.CreateScene("Side", makeActive: false);
        var station = side.CreateObject("Station");
        station.Transform.LocalPosition = new Vector3(100, 0, 0);

        // By default the local position is kept, so the parent's x of 100 is added and world x
        // becomes 101. The copy also joins the parent's scene, although that is not the active
        // one.
        var local = h.Engine.Instantiate(original, station.Transform);
        Assert.Same(station.Transform, local.Transform.Parent);
        Assert.Same(side, local.Scene);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Assert.Equal(new Vector3(101, 2, 3), local.Transform.Position);

        // Now the world position is kept instead, so the copy stays at (1, 2, 3) in spite of the
        // parent's offset.
        var world = h.Engine.Instantiate(original, station.Transform, keepLocalValues: false);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.Position);
    }

    [Fact]
    public void Object_data_is_built_under_a_parent_with_references_resolved_inside_it()
    {
        using var h = new TestHost();
        var parent = h.Engine.CreateObject("Depot");
        // The type is the runtime name, with a plus sign before the nested class, and the field
        // keys match Holder's field names, so renaming either means changing this text. The
        // $object value refers to an id in the same data.
        var data = DataReader.ReadObject("""
            { "id": "root", "name": "Engine", "position": [0, 1, 0],
              "components": [ { "type": "Morvane.Platform.Tests.Scenes.InstantiateTests+Holder", "fields": { "Self": { "$object": "root" }, "Count": 3 } } ] }
            """u8.ToArray(), "engine.prefab");

        var built = h.Engine.Instantiate(data, parent.Transform);

        Assert.Same(parent.Transform, built.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), built.Transform.LocalPosition);
        Assert.Same(built, built.GetComponent<Holder>()!.Self);
        Assert.Equal(3, built.GetComponent<Holder>()!.Count);
    }

    public enum HolderKind
    {
        Passenger,
        /// <summary>
        /// The copy test uses this value because Passenger, being 0, is also what an uncopied field
        /// would hold.
        /// </summary>
        Freight,
    }

    public sealed class Link
    {
        public GameObject? Target;
        public string Label = string.Empty;
    }

    public sealed class Holder : Component
    {
        public int Count;
        public HolderKind Kind;
        public int[] Numbers = [];
        public GameObject? Self;
        public Transform? ChildTransform;
        public Holder? Sibling;
        public Holder? Outside;
        public List<GameObject> Items = new();
        public Link? Link;
        public TextAsset? Text;

        [NotStored]
        public int Hidden;

        [Stored]
        private int _secret;

        public int Secret
        {
            get => _secret;
            set => _secret = value;
        }
    }
}
