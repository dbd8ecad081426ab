using System.Globalization;
using System.Numerics;
using Morvane.Driving;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

namespace Morvane.Routes;

/// <summary>
/// The start menu's route picker: a panel listing the built-in route and the routes of the
/// installed content's catalog, each with its picture, length and scale, stations and the
/// player's best score, and a button that drives it. A content route is loaded through the
/// runtime's level loader; before the loader has run in this session there is no runtime, and
/// the button opens the loader instead (after the update the content's own first level runs).
/// </summary>
public sealed class RoutePicker : Component
{
    public GameObject? Panel;

    /// <summary>The build index of the built-in route scene, always listed first.</summary>
    public int BuiltInSceneIndex = 2;
    public string BuiltInRouteName = "New Delhi To Kanpur Central (built in)";
    public string BuiltInRouteFacts = "8.9 km, 6 stations: the first route in miniature";

    /// <summary>The build index of the loader scene, opened for a content route when no runtime is up yet.</summary>
    public int LoaderSceneIndex = 1;

    public int RowsPerPage = 4;

    /// <summary>The trains whose best scores a card shows the highest of (the drive keeps one per route and train).</summary>
    public string[] Trains = ["WAP-4 with ICF coaches", "WAP-4 with LHB coaches", "WDP-4 with ICF coaches", "WDP-4 with LHB coaches"];

    private IReadOnlyList<InstalledRoute> _routes = [];
    private int _page;

    /// <summary>The routes listed at the last opening, in order.</summary>
    public IReadOnlyList<InstalledRoute> Routes => _routes;

    public void Open()
    {
        if (!Panel.IsLive())
        {
            Engine.Log.Error($"RoutePicker on {GameObject.Name}: no panel to show the routes in.");
            return;
        }

        Panel.SetActive(true);
        Engine.Start(async () =>
        {
            _routes = await RouteLibrary.ReadAsync(Engine);
            _page = 0;
            if (IsAlive && Panel.IsLive())
            {
                Show();
                Engine.Log.Info($"Route picker: {_routes.Count} content routes listed: {string.Join(", ", _routes.Select(r => r.Card.Name))}.");
            }
        });
    }

    public void Close() => Panel?.SetActive(false);

    /// <summary>Drives a listed content route through the level loader, or opens the loader when it has not run.</summary>
    public void Drive(RouteCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (RunningLevelLoader() is not { } levels)
        {
            Engine.Log.Info($"Route picker: {card.Name} needs the content runtime; opening the loader.");
            Engine.Start(() => Engine.LoadSceneAsync(LoaderSceneIndex));
            return;
        }

        NimbraBundleAccessors.CatalogRoutes.Pick(card.Bundle, card.Scene);
        var level = new LevelData
        {
            LevelName = card.Name,
            Splashes = levels.MainLoaders?.Splashes ?? [],
            Slideshow = levels.MainLoaders?.Slideshow ?? false,
            SlideshowDelay = levels.MainLoaders?.SlideshowDelay ?? 0,
            AssetsToLoad = [NimbraBundleAccessors.CatalogRoutes.Identifier],
        };
        Engine.Log.Info($"Route picker: loading {card.Name} from {card.Bundle}.");
        levels.LoadLevelData(level);
    }

    /// <summary>The runtime's level loader once the loader has loaded the plugins in this session; null before.</summary>
    private static LevelDataLoader? RunningLevelLoader()
    {
        try
        {
            return QelRuntimeAPI.Instance.GetPlugin<LevelDataLoader>();
        }
        catch (InvalidOperationException)
        {
            // No runtime object, or no plugins loaded yet: both mean the loader has not run.
            return null;
        }
    }

    private void Show()
    {
        var rows = Panel!.Transform.Find("Rows")?.GameObject;
        rows?.Destroy();
        rows = Child(Panel, "Rows", new Vector2(0, 0), new Vector2(1, 1), new Vector2(16, 64), new Vector2(-16, -56));
        var entries = new List<(string Name, string Facts, string Stations, Texture2D? Picture, Action Drive)>
        {
            (BuiltInRouteName, BuiltInRouteFacts, "New Delhi, Ghaziabad, Aligarh Jn, Tundla Jn, Etawah Jn, Kanpur Central", null, () => Engine.Start(() => Engine.LoadSceneAsync(BuiltInSceneIndex))),
        };
        entries.AddRange(_routes.Select(r => (r.Card.Name, r.Card.Facts + BestScore(r.Card.Name), string.Join(", ", r.Card.Stations), r.Picture, (Action)(() => Drive(r.Card)))));
        var pages = Math.Max(1, (entries.Count + RowsPerPage - 1) / RowsPerPage);
        _page = Math.Clamp(_page, 0, pages - 1);
        const float rowHeight = 108f;
        var shown = entries.Skip(_page * RowsPerPage).Take(RowsPerPage).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            var (name, facts, stations, picture, drive) = shown[i];
            var top = i * (rowHeight + 8);
            var row = Child(rows, "Route " + name, Vector2.Zero, new Vector2(1, 0), new Vector2(0, top), new Vector2(0, top + rowHeight));
            row.AddComponent<UiImage>().Color = new Color(0.09f, 0.13f, 0.18f, 0.9f);
            var image = Child(row, "Picture", Vector2.Zero, Vector2.Zero, new Vector2(6, 6), new Vector2(6 + 171, 6 + 96)).AddComponent<UiImage>();
            (image.Sprite, image.Color) = picture is null ? (null, new Color(0.25f, 0.35f, 0.22f, 1f)) : (Sprite.Of(picture), Color.White);
            Text(row, "Name", name, 20, new Color(1f, 0.88f, 0.54f, 1f), 6, 30);
            Text(row, "Facts", facts, 15, new Color(0.9f, 0.93f, 0.96f, 1f), 34, 54);
            var list = Text(row, "Stations", stations, 13, new Color(0.62f, 0.70f, 0.78f, 1f), 56, 102);
            list.Wrap = true;
            list.VerticalAlignment = VerticalAlignment.Top;
            Button(row, "Drive " + name, "Drive", new Vector2(1, 0), new Vector2(-112, 34), new Vector2(-10, 74), drive);
        }

        if (pages > 1)
        {
            Button(rows, "Previous routes", "Previous", new Vector2(0, 1), new Vector2(0, 4), new Vector2(120, 40), () => Turn(-1));
            Button(rows, "More routes", "More", new Vector2(1, 1), new Vector2(-120, 4), new Vector2(0, 40), () => Turn(1));
        }
    }

    private void Turn(int by)
    {
        _page += by;
        Show();
    }

    /// <summary>The best score saved for the route with any of the trains, as the drive saves it (<see cref="DriveSession.BestScoreKey"/>); empty before a drive has scored.</summary>
    private string BestScore(string route)
    {
        var scores = Trains.Select(t => DriveSession.BestScoreKey(route, t)).Where(Engine.KeyValues.HasKey).Select(k => Engine.KeyValues.GetInt(k)).ToList();
        return scores.Count == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"; best score {scores.Max():N0}");
    }

    private GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var child = Engine.CreateObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = child.AddComponent<UiRect>();
        (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax) = (anchorMin, anchorMax, offsetMin, offsetMax);
        return child;
    }

    private UiText Text(GameObject row, string name, string text, float size, Color colour, float top, float bottom)
    {
        var label = Child(row, name, Vector2.Zero, new Vector2(1, 0), new Vector2(190, top), new Vector2(-120, bottom)).AddComponent<UiText>();
        (label.Text, label.FontSize, label.Color) = (text, size, colour);
        return label;
    }

    private void Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 offsetMin, Vector2 offsetMax, Action onClick)
    {
        var button = Child(parent, name, anchor, anchor, offsetMin, offsetMax);
        var image = button.AddComponent<UiImage>();
        image.Color = new Color(0.18f, 0.55f, 0.34f, 1f);
        var clicks = button.AddComponent<UiButton>();
        clicks.TargetGraphic = image;
        clicks.AddListener(onClick);
        var label = Child(button, name + " label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<UiText>();
        (label.Text, label.FontSize, label.Alignment) = (caption, 18, TextAlignment.Center);
    }
}
