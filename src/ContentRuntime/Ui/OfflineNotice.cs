using System.Numerics;
using Morvane.Platform;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// A short notice along the bottom of the window that outlives the loader scene, so the player
/// still reads it once the game has started: the game plays offline, with what it has.
/// </summary>
public sealed class OfflineNotice : Component
{
    public const string ObjectName = "Offline notice";

    /// <summary>Real seconds the notice stays.</summary>
    public double Seconds = 10;

    private double _until;

    public UiText? Label { get; private set; }

    public static OfflineNotice Show(Engine engine, string text)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var root = engine.CreateObject(ObjectName);
        engine.KeepAcrossSceneLoads(root);
        root.AddComponent<UiCanvas>().SortOrder = 100;
        var strip = UiRect.CreateChild(root, "Offline notice strip", new Vector2(0, 1), new Vector2(1, 1), new Vector2(200, -86), new Vector2(-200, -20));
        strip.AddComponent<UiImage>().Color = new Color(0.08f, 0.1f, 0.13f, 0.92f);
        var label = UiRect.CreateChild(strip, "Offline notice text", Vector2.Zero, Vector2.One, new Vector2(16, 6), new Vector2(-16, -6)).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 18;
        label.Wrap = true;
        label.Color = Color.ParseHex("#FFE08A");
        label.Alignment = TextAlignment.Center;
        label.RaycastTarget = false;
        var notice = root.AddComponent<OfflineNotice>();
        notice.Label = label;
        return notice;
    }

    protected override void Start() => _until = Engine.Time.RealTimeSinceStartup + Seconds;

    protected override void Update()
    {
        if (Engine.Time.RealTimeSinceStartup >= _until)
        {
            GameObject.Destroy();
        }
    }
}
