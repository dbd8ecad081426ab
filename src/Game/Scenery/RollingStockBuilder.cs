/*
 * Turns one value, Kind, into a complete vehicle, done once in Awake with no state kept
 * afterwards. Awake first hands the matching figures to a controller, then fetches a Design of
 * measurements and colours, which sizes everything drawn. Body writes the fixed shapes into a
 * single MeshBuilder, passing the diesel on to Wdp4 and leaving the shell to Prism. The wheelsets
 * are separate objects because they have to turn, so their positions and the bogie frames in the
 * body mesh are both worked out from the same Design fields and must stay in step.
 */
using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Sounds;

namespace Morvane.Scenery;

/// <summary>
/// Builds a locomotive or coach when it wakes: the body in its livery (a prism with a rounded
/// roof, bands and windows proud of its sides, cab fronts, roof gear), the underframe and bogie
/// frames, and the wheelsets as children of two <see cref="WheelSet"/> objects so they turn with
/// the distance run. The object's origin is at rail height in the middle; the front faces -Z.
/// A locomotive or wagon controller on the same object takes the class's published figures
/// (<see cref="RollingStock"/>), in place of any the scene gives it, and a locomotive its
/// <see cref="LocomotiveSounds"/>.
/// </summary>
public sealed class RollingStockBuilder : Component
{
    /// <summary>
    /// Read only in Awake, so it has to be set before then; a later change redraws nothing. Left
    /// unset it is Wap4, the enum's zero value.
    /// </summary>
    public RollingStockKind Kind;

    /// <summary>
    /// In metres. The wheels are centred half of this, 0.838, either side of the middle, and the
    /// bogie frames are placed from it too.
    /// </summary>
    private const float Gauge = 1.676f;

    /// <summary>The published figures of a locomotive kind, or null for a coach.</summary>
    public static LocomotiveData? LocomotiveOf(RollingStockKind kind) => kind switch
    {
        RollingStockKind.Wap4 => RollingStock.Wap4,
        RollingStockKind.Wdp4 => RollingStock.Wdp4,
        RollingStockKind.Wap7 => RollingStock.Wap7,
        _ => null,
    };

    /// <summary>The published figures of a coach kind, or null for a locomotive.</summary>
    public static CoachData? CoachOf(RollingStockKind kind) => kind switch
    {
        RollingStockKind.IcfCoach => RollingStock.IcfCoach,
        RollingStockKind.LhbCoach => RollingStock.LhbCoach,
        _ => null,
    };

    protected override void Awake()
    {
        // LocomotiveOf gives null for a coach kind, so a controller that doesn't suit the kind
        // keeps its own figures. No kind passes both this test and the coach test below.
        if (LocomotiveOf(Kind) is { } engine && GameObject.GetComponent<LocomotiveController>() is { } loco)
        {
            loco.Use(engine);
            // Sounds already placed on the object are kept, and no second set is added.
            if (GameObject.GetComponent<LocomotiveSounds>() is null)
            {
                GameObject.AddComponent<LocomotiveSounds>();
            }
        }

        if (CoachOf(Kind) is { } coach && GameObject.GetComponent<WagonController>() is { } wagon)
        {
            wagon.Use(coach);
        }

        // A kind without its own entry gets the LHB coach's measurements here, although both
        // figure lookups above return null for it.
        var design = Design.Of(Kind);
        var body = new MeshBuilder($"{Kind} body");
        Body(body, design);
        SceneryPiece.Of(GameObject, "Body", body.BuildAll());

        // One mesh serves all the axles, six under a locomotive and four under a coach, since they
        // share a radius.
        var wheelMesh = WheelsetMesh(design.WheelRadius);
        // The front bogie takes the negative offset because the vehicle faces -Z: a Wap4 gets -5.5
        // and 5.5.
        foreach (var (name, z) in new[] { ("Bogie front", -design.BogieSpacing / 2), ("Bogie rear", design.BogieSpacing / 2) })
        {
            // A bogie already present under this name is reused and keeps its own position; only a
            // new one is placed from the Design.
            var bogie = Transform.Find(name)?.GameObject;
            if (bogie is null)
            {
                bogie = GameObject.Scene!.CreateObject(name);
                // Parented before it is placed, so that the position set next counts from the
                // vehicle's origin and not the world's.
                bogie.Transform.SetParent(Transform, worldPositionStays: false);
                bogie.Transform.LocalPosition = new Vector3(0, 0, z);
            }

            var wheels = bogie.GetComponent<WheelSet>() ?? bogie.AddComponent<WheelSet>();
            // Set even on a WheelSet that was already there, so that its radius agrees with the
            // wheels drawn.
            wheels.Radius = design.WheelRadius;
            for (var i = 0; i < design.AxlesPerBogie; i++)
            {
                // Centres the axles on the bogie: three at 1.9 m give -1.9, 0 and 1.9, two at 2.9
                // m give -1.45 and 1.45. The float divisor matters, as whole-number division would
                // shift a two-axle bogie off centre.
                var offset = (i - ((design.AxlesPerBogie - 1) / 2f)) * design.AxleSpacing;
                var axle = SceneryPiece.Of(bogie, $"Axle {i + 1}", [wheelMesh]);
                // The mesh is centred on its axle, so lifting it by the radius rests the wheels on
                // the rail tops at height 0.
                axle.Transform.LocalPosition = new Vector3(0, design.WheelRadius, offset);
            }
        }
    }

    /// <summary>
    /// Built around its own origin, so that turning the object spins it about the axle.
    /// </summary>
    private static Mesh WheelsetMesh(float radius)
    {
        var b = new MeshBuilder("wheelset");
        var steel = new Color(0.32f, 0.30f, 0.29f, 1f);
        var face = new Color(0.55f, 0.52f, 0.50f, 1f);
        b.AddCylinderX(new Vector3(-Gauge / 2, 0, 0), radius, 0.14f, 12, steel, face);
        b.AddCylinderX(new Vector3(Gauge / 2, 0, 0), radius, 0.14f, 12, steel, face);
        b.AddCylinderX(Vector3.Zero, 0.09f, Gauge, 6, steel, steel);
        return b.Build();
    }

    private static void Body(MeshBuilder b, Design s)
    {
        // Length covers the body alone; buffers and gangways reach beyond this half length.
        var half = s.Length / 2;
        var w = s.Width / 2;
        // Equals the top of the underframe box below (1.05 + 0.2), so the body rests on it without
        // a gap. Change both together.
        const float floor = 1.25f;
        var roofStart = s.Height - 0.5f;

        // Underframe and bogie frames.
        var dark = new Color(0.16f, 0.16f, 0.17f, 1f);
        b.AddBox(new Vector3(0, 1.05f, 0), new Vector3(s.Width - 0.5f, 0.4f, s.Length - 1.2f), dark);
        foreach (var z in new[] { -s.BogieSpacing / 2, s.BogieSpacing / 2 })
        {
            // Reaches 0.8 m past the outer axles: 5.4 m for a Wap4. Sideways, the frame's inner
            // face at 0.948 clears the wheel's outer face at 0.908.
            var frameLength = (s.AxleSpacing * (s.AxlesPerBogie - 1)) + 1.6f;
            b.AddBox(new Vector3(-(Gauge / 2) - 0.2f, s.WheelRadius + 0.1f, z), new Vector3(0.18f, 0.45f, frameLength), MeshBuilder.Scale(dark, 1.3f));
            b.AddBox(new Vector3((Gauge / 2) + 0.2f, s.WheelRadius + 0.1f, z), new Vector3(0.18f, 0.45f, frameLength), MeshBuilder.Scale(dark, 1.3f));
        }

        // Buffers at both ends.
        foreach (var z in new[] { -half - 0.25f, half + 0.25f })
        {
            b.AddBox(new Vector3(-0.9f, 1.05f, z), new Vector3(0.35f, 0.35f, 0.5f), dark);
            b.AddBox(new Vector3(0.9f, 1.05f, z), new Vector3(0.35f, 0.35f, 0.5f), dark);
        }

        // The diesel shares only what is drawn so far. Because it returns here, the else branches
        // further down never see it.
        if (s.Kind == RollingStockKind.Wdp4)
        {
            Wdp4(b, s, floor);
            return;
        }

        Prism(b, half, w, floor, roofStart, s.Height, s.Livery, s.Roof);

        // Bands and windows proud of both sides.
        foreach (var side in new[] { -1f, 1f })
        {
            // The 2 cm band starts 2 mm off the wall, which keeps the two surfaces from flickering
            // in one plane. Windows and doors sit 8 mm further out, so they show over the band.
            var x = side * (w + 0.012f);
            b.AddBox(new Vector3(x, s.BandLow + (s.BandHeight / 2), 0), new Vector3(0.02f, s.BandHeight, s.Length - 0.1f), s.Band);
            if (s.Kind is RollingStockKind.IcfCoach or RollingStockKind.LhbCoach)
            {
                var pitch = s.Kind == RollingStockKind.LhbCoach ? 2.3f : 1.9f;
                var windowWidth = s.Kind == RollingStockKind.LhbCoach ? 1.5f : 1.1f;
                // The end limit is 0.2 m looser than the start. An ICF coach's tenth window falls
                // at 8.55, the mirror of the first at -8.55, and an equal limit would leave it to
                // float rounding.
                for (var z = -half + 2.6f; z < half - 2.4f; z += pitch)
                {
                    b.AddBox(new Vector3(side * (w + 0.02f), 2.55f, z), new Vector3(0.02f, 0.85f, windowWidth), s.Glass);
                }

                // Doors at the coach's ends.
                b.AddBox(new Vector3(side * (w + 0.02f), 2.1f, -half + 1.2f), new Vector3(0.02f, 1.9f, 0.85f), MeshBuilder.Scale(s.Livery, 0.75f));
                b.AddBox(new Vector3(side * (w + 0.02f), 2.1f, half - 1.2f), new Vector3(0.02f, 1.9f, 0.85f), MeshBuilder.Scale(s.Livery, 0.75f));
            }
            else
            {
                // Louvres of the machine room between the cabs.
                for (var z = -half + 4.2f; z < half - 4.2f; z += 1.4f)
                {
                    b.AddBox(new Vector3(side * (w + 0.02f), 3.1f, z), new Vector3(0.02f, 0.6f, 1.0f), MeshBuilder.Scale(s.Livery, 0.6f));
                }

                b.AddBox(new Vector3(side * (w + 0.02f), 2.9f, -half + 1.6f), new Vector3(0.02f, 0.8f, 0.9f), s.Glass);
                b.AddBox(new Vector3(side * (w + 0.02f), 2.9f, half - 1.6f), new Vector3(0.02f, 0.8f, 0.9f), s.Glass);
            }
        }

        if (s.Kind is RollingStockKind.Wap4 or RollingStockKind.Wap7)
        {
            foreach (var z in new[] { -1f, 1f })
            {
                // Here z is only a sign choosing the end, so both ends get the same cab front.
                var end = z * (half + 0.01f);
                b.AddBox(new Vector3(-0.7f, 3.0f, end), new Vector3(1.1f, 0.8f, 0.02f), s.Glass);
                b.AddBox(new Vector3(0.7f, 3.0f, end), new Vector3(1.1f, 0.8f, 0.02f), s.Glass);
                b.AddBox(new Vector3(0, 2.0f, end), new Vector3(s.Width - 0.1f, 0.35f, 0.03f), s.Band);
                b.AddBox(new Vector3(0, 3.8f, end), new Vector3(0.3f, 0.2f, 0.06f), new Color(1f, 0.97f, 0.8f, 1f));

                // A pantograph over each cab.
                var pz = z * (half - 3.5f);
                var metal = new Color(0.7f, 0.7f, 0.72f, 1f);
                b.AddBox(new Vector3(0, s.Height + 0.12f, pz), new Vector3(1.6f, 0.2f, 1.4f), new Color(0.35f, 0.35f, 0.37f, 1f));
                // The arms end at 1.25 m above the roof, just where the head begins. The head's
                // top is 1.31 m up, so a Wap7 reaches 5.51 m, under the overhead wire's lower face
                // at 5.56 m.
                b.AddBox(new Vector3(0, s.Height + 0.7f, pz - 0.35f), new Vector3(0.08f, 1.1f, 0.08f), metal);
                b.AddBox(new Vector3(0, s.Height + 0.7f, pz + 0.35f), new Vector3(0.08f, 1.1f, 0.08f), metal);
                b.AddBox(new Vector3(0, s.Height + 1.28f, pz), new Vector3(1.9f, 0.06f, 0.25f), metal);
            }
        }
        else
        {
            foreach (var z in new[] { -1f, 1f })
            {
                var end = z * (half + 0.01f);
                b.AddBox(new Vector3(0, 2.25f, end), new Vector3(0.9f, 1.9f, 0.02f), MeshBuilder.Scale(s.Livery, 0.8f));
                // Reaches 1 m out, twice as far as the buffers, so coaches standing buffer to
                // buffer show no gap between them.
                b.AddBox(new Vector3(0, 2.1f, z * (half + 0.5f)), new Vector3(1.2f, 2.2f, 1.0f), new Color(0.2f, 0.2f, 0.2f, 1f));
            }
        }
    }

    private static void Wdp4(MeshBuilder b, Design s, float floor)
    {
        var half = s.Length / 2;
        var w = s.Width / 2;

        // Short nose, full-width cab, then the long hood with walkways beside it.
        var cabFront = -half + 1.6f;
        // With a half length of 10.05 the cab runs from -8.45 to -4.85, leaving 14.9 m of hood
        // behind it.
        var cabRear = cabFront + 3.6f;
        b.AddBox(new Vector3(0, (floor + 2.3f) / 2, (-half + cabFront) / 2), new Vector3(s.Width - 0.3f, 2.3f - floor, cabFront + half), s.Livery, top: s.Roof);
        b.AddBox(new Vector3(0, 1.95f, -half - 0.005f), new Vector3(s.Width - 0.5f, 0.3f, 0.02f), s.Band);
        // The half length of 0 is never used, because front and rear are both given.
        Prism(b, 0, w, floor, s.Height - 0.45f, s.Height, s.Livery, s.Roof, cabFront, cabRear);
        b.AddBox(new Vector3(-0.75f, 3.4f, cabFront - 0.01f), new Vector3(1.15f, 0.8f, 0.02f), s.Glass);
        b.AddBox(new Vector3(0.75f, 3.4f, cabFront - 0.01f), new Vector3(1.15f, 0.8f, 0.02f), s.Glass);
        b.AddBox(new Vector3(0, 4.05f, cabFront - 0.02f), new Vector3(0.3f, 0.2f, 0.06f), new Color(1f, 0.97f, 0.8f, 1f));
        foreach (var side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * (w + 0.012f), 3.35f, (cabFront + cabRear) / 2), new Vector3(0.02f, 0.7f, 1.3f), s.Glass);
        }

        var hoodWidth = s.Width - 0.9f;
        var hoodLength = half - cabRear;
        // Spans from the floor to 0.4 m below the full height, so the cab roof stands above the
        // hood.
        b.AddBox(new Vector3(0, (floor + s.Height - 0.4f) / 2, cabRear + (hoodLength / 2)), new Vector3(hoodWidth, s.Height - 0.4f - floor, hoodLength), s.Livery, top: s.Roof);
        foreach (var side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * ((hoodWidth / 2) + 0.012f), s.BandLow + (s.BandHeight / 2), cabRear + (hoodLength / 2)), new Vector3(0.02f, s.BandHeight, hoodLength - 0.2f), s.Band);
            // The cab is wider than the hood, so its stretch of band needs its own box further
            // out.
            b.AddBox(new Vector3(side * (w + 0.012f), s.BandLow + (s.BandHeight / 2), (cabFront + cabRear) / 2), new Vector3(0.02f, s.BandHeight, cabRear - cabFront), s.Band);
            b.AddBox(new Vector3(side * (w - 0.05f), floor + 0.02f, cabRear + (hoodLength / 2)), new Vector3(0.05f, 0.9f, hoodLength), new Color(0.85f, 0.75f, 0.2f, 1f));
        }

        // Radiator fans and the exhaust stack on the hood's roof.
        for (var i = 0; i < 3; i++)
        {
            // Counted forward from the rear, at 8.25, 6.55 and 4.85, and sunk 1 cm into the hood's
            // roof so that no gap shows.
            b.AddBox(new Vector3(0, s.Height - 0.35f, half - 1.8f - (i * 1.7f)), new Vector3(1.3f, 0.12f, 1.3f), new Color(0.2f, 0.2f, 0.22f, 1f));
        }

        b.AddBox(new Vector3(0, s.Height - 0.2f, cabRear + 3.5f), new Vector3(0.5f, 0.4f, 0.9f), new Color(0.15f, 0.15f, 0.15f, 1f));
    }

    /// <summary>A body with upright sides and a rounded roof, from <paramref name="front"/> to <paramref name="rear"/> along Z.</summary>
    private static void Prism(MeshBuilder b, float half, float w, float floor, float roofStart, float height, Color body, Color roof, float? front = null, float? rear = null)
    {
        var z0 = front ?? -half;
        var z1 = rear ?? half;
        Vector2[] outline =
        [
            new(-w, floor), new(-w, roofStart), new(-w + 0.45f, height - 0.12f), new(-0.7f, height),
            new(0.7f, height), new(w - 0.45f, height - 0.12f), new(w, roofStart), new(w, floor),
        ];
        // Stops before the edge from the last point back to the first, so the underside gets no
        // face.
        for (var i = 0; i < outline.Length - 1; i++)
        {
            var p = outline[i];
            var q = outline[i + 1];
            // The first and last strips are the upright sides; the five between them make the
            // roof.
            var colour = i == 0 || i == outline.Length - 2 ? body : roof;
            b.AddQuad(new Vector3(p.X, p.Y, z1), new Vector3(q.X, q.Y, z1), new Vector3(q.X, q.Y, z0), new Vector3(p.X, p.Y, z0), colour);
        }

        // End faces as fans from the middle of the outline.
        var centre = new Vector2(0, (floor + height) / 2);
        // Wraps round to include the floor edge. A fan from one inner point works because the
        // outline is convex, so keep it so when changing the roof's shape.
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            b.AddTriangle(new Vector3(centre.X, centre.Y, z0), new Vector3(p.X, p.Y, z0), new Vector3(q.X, q.Y, z0), body);
            // The corners run the opposite way from the front face, so that this one faces
            // outwards to the rear.
            b.AddTriangle(new Vector3(centre.X, centre.Y, z1), new Vector3(q.X, q.Y, z1), new Vector3(p.X, p.Y, z1), body);
        }
    }

    /// <summary>
    /// Lengths are in metres, with Height and BandLow measured from the rail tops and BogieSpacing
    /// between bogie centres.
    /// </summary>
    private sealed record Design(
        RollingStockKind Kind, float Length, float Width, float Height, float BogieSpacing, int AxlesPerBogie, float AxleSpacing, float WheelRadius,
        Color Livery, Color Band, float BandLow, float BandHeight, Color Roof, Color Glass)
    {
        /// <summary>
        /// A new kind needs an entry here and in the figure lookups, and a look at the kind tests
        /// in Body: unlisted, it would get a locomotive's sides with a coach's ends.
        /// </summary>
        public static Design Of(RollingStockKind kind) => kind switch
        {
            RollingStockKind.Wap4 => new(kind, 18.8f, 3.18f, 4.16f, 11.0f, 3, 1.9f, 0.546f,
                Color.ParseHex("#7B1E1E"), Color.ParseHex("#EADBB0"), 2.15f, 0.45f, Color.ParseHex("#6E6E70"), Color.ParseHex("#1C2630")),
            RollingStockKind.Wap7 => new(kind, 20.6f, 3.15f, 4.2f, 11.5f, 3, 2.0f, 0.546f,
                Color.ParseHex("#A5232A"), Color.ParseHex("#F4F1EA"), 2.15f, 0.5f, Color.ParseHex("#6E6E70"), Color.ParseHex("#1C2630")),
            RollingStockKind.Wdp4 => new(kind, 20.1f, 3.1f, 4.2f, 12.0f, 3, 1.9f, 0.546f,
                Color.ParseHex("#1E3F8A"), Color.ParseHex("#F2F2F2"), 2.2f, 0.4f, Color.ParseHex("#7A7D82"), Color.ParseHex("#1C2630")),
            RollingStockKind.IcfCoach => new(kind, 22.3f, 3.25f, 4.0f, 14.9f, 2, 2.9f, 0.457f,
                Color.ParseHex("#2E4E93"), Color.ParseHex("#E8D9A8"), 1.95f, 0.16f, Color.ParseHex("#5E6168"), Color.ParseHex("#1A222B")),
            _ => new(kind, 24f, 3.24f, 4.04f, 14.9f, 2, 2.56f, 0.457f,
                Color.ParseHex("#A3161A"), Color.ParseHex("#D9D6CF"), 2.1f, 1.05f, Color.ParseHex("#8C8F94"), Color.ParseHex("#1A222B")),
        };
    }
}
