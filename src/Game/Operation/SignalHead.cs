using System.Numerics;
using Morvane.Platform.Railway.Signalling;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Operation;

/// <summary>
/// A colour-light signal beside the track: a post and a black head with four lamps, from the
/// top yellow, green, red and yellow. The lamps of the aspect shown are lit in full colour and
/// large enough to read from the approach; the others are dark glass. Double yellow lights the
/// top and bottom yellows.
/// </summary>
public sealed class SignalHead : Component
{
    public SignalBox? Box;
    public int Index;

    private const float LampSize = 0.55f;
    private static readonly Color Dark = Color.FromBytes(28, 30, 32);
    private static readonly Color Amber = Color.FromBytes(255, 190, 20);
    private static readonly Color Green = Color.FromBytes(40, 235, 90);
    private static readonly Color Red = Color.FromBytes(255, 40, 30);

    private BoxRenderer[] _lamps = [];

    /// <summary>The aspect the head shows now.</summary>
    public Aspect Shown { get; private set; } = Aspect.Red;

    /// <summary>The lit colour of each lamp, top to bottom, for an aspect; dark where unlit.</summary>
    public static Color[] LampsFor(Aspect aspect) => aspect switch
    {
        Aspect.Red => [Dark, Dark, Red, Dark],
        Aspect.Yellow => [Dark, Dark, Dark, Amber],
        Aspect.DoubleYellow => [Amber, Dark, Dark, Amber],
        _ => [Dark, Green, Dark, Dark],
    };

    public IReadOnlyList<Color> Lamps => _lamps.Select(l => l.Color).ToArray();

    protected override void Awake()
    {
        Part("Post", new Vector3(0, 2.6f, 0), new Vector3(0.22f, 5.2f, 0.22f), Color.FromBytes(150, 150, 150));
        Part("Head", new Vector3(0, 5.9f, 0.05f), new Vector3(0.9f, 3.0f, 0.5f), Color.FromBytes(12, 12, 12));
        _lamps = new BoxRenderer[4];
        for (var i = 0; i < 4; i++)
        {
            // The lamps face the approaching train, which comes from behind the signal's forward.
            _lamps[i] = Part($"Lamp {i + 1}", new Vector3(0, 7.0f - (i * 0.72f), 0.35f), new Vector3(LampSize, LampSize, 0.2f), Dark);
            _lamps[i].Emissive = true;
        }

        Show(Aspect.Red);
    }

    protected override void Update()
    {
        if (Box?.Signals is { } signals && Index < signals.Count)
        {
            Show(signals.AspectOf(Index));
        }
    }

    private void Show(Aspect aspect)
    {
        Shown = aspect;
        var colours = LampsFor(aspect);
        for (var i = 0; i < _lamps.Length; i++)
        {
            _lamps[i].Color = colours[i];
        }
    }

    private BoxRenderer Part(string name, Vector3 at, Vector3 size, Color color)
    {
        var obj = GameObject.Scene!.CreateObject(name);
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = at;
        var box = obj.AddComponent<BoxRenderer>();
        box.Size = size;
        box.Color = color;
        return box;
    }
}
