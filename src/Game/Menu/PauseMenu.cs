/*
 * Stops the game clock while a menu built in code is shown, and restores it afterwards. Start
 * builds the panel once and hides it; from then on Update turns an Escape press into Open or
 * Resume, depending on the paused flag. That flag, not the panel's visibility, guards both
 * methods, so each opening saves the time scale once and restores it once. The buttons and the
 * component's destruction also go through Resume.
 */
using System.Numerics;
using Morvane.Platform.Input;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Menu;

/// <summary>
/// Esc during a drive: a small menu over the dimmed route (resume, back to the start menu,
/// quit) with the game's time stopped while it shows; Esc again resumes. It builds its own
/// panel, so any scene that drives can have it by adding the component.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string PanelName = "Pause menu";
    public const string ResumeName = "Resume";
    public const string BackName = "Back to the menu";
    public const string QuitName = "Quit";

    /// <summary>Drawn above the driving display.</summary>
    public int SortOrder = 50;

    private GameObject? _panel;
    /// <summary>
    /// The scale in force when the menu opened: a drive running at 2 returns to 2, not to 1.
    /// </summary>
    private double _timeScale = 1;
    private bool _paused;

    /// <summary>What "Back to the menu" does; without it the button only resumes.</summary>
    public Action? BackToMenu { get; set; }

    public bool IsOpen => _paused;

    public void Open()
    {
        // A second Open would save the 0 set by the first, and Resume would then leave the game
        // stopped. Before Start there is no panel, so nothing is paused.
        if (IsOpen || !_panel.IsLive())
        {
            return;
        }

        _paused = true;
        _timeScale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0;
        _panel.SetActive(true);
    }

    public void Resume()
    {
        // OnDestroy calls this even with the menu closed; without the check it would overwrite the
        // current time scale with an old one.
        if (!IsOpen)
        {
            return;
        }

        _paused = false;
        // Restored before the panel is checked, so the clock runs again even if the panel is
        // already gone.
        Engine.Time.TimeScale = _timeScale;
        if (_panel.IsLive())
        {
            _panel.SetActive(false);
        }
    }

    protected override void Start()
    {
        _panel = Build();
        _panel.SetActive(false);
    }

    protected override void Update()
    {
        if (!Engine.Input.IsKeyPressed(Key.Escape))
        {
            return;
        }

        if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    protected override void OnDestroy()
    {
        // The next scene must not inherit a stopped clock.
        Resume();
    }

    private GameObject Build()
    {
        var root = Engine.CreateObject(PanelName);
        // Read only here, so a SortOrder changed after Start has no effect.
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        var dim = UiRect.CreateChild(root, "Pause shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dim.AddComponent<UiImage>().Color = new Color(0f, 0f, 0f, 0.55f);

        var box = UiRect.CreateChild(dim, "Pause box", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-180, -150), new Vector2(180, 150));
        var boxImage = box.AddComponent<UiImage>();
        boxImage.Color = Color.ParseHex("#1C2630");
        boxImage.OutlineColor = Color.ParseHex("#5C7080");
        boxImage.OutlineWidth = 2;
        var title = UiRect.CreateChild(box, "Pause title", Vector2.Zero, new Vector2(1, 0), new Vector2(20, 16), new Vector2(-20, 66));
        var titleText = title.AddComponent<UiText>();
        titleText.Text = "Paused";
        titleText.FontSize = 30;
        titleText.Alignment = TextAlignment.Center;

        Button(box, ResumeName, 84, "#2F8F4E", Resume);
        Button(box, BackName, 150, "#2F6FB3", () =>
        {
            // Resuming first lets the callback start with the clock running.
            Resume();
            BackToMenu?.Invoke();
        });
        Button(box, QuitName, 216, "#8A3B3B", () =>
        {
            Resume();
            Engine.Application.Quit();
        });
        return root;
    }

    private static void Button(GameObject parent, string name, float top, string colour, Action onClick)
    {
        // Each button is 52 high; tops of 84, 150 and 216 leave gaps of 14, and the last ends at
        // 268 inside the 300-high box.
        var obj = UiRect.CreateChild(parent, name, Vector2.Zero, new Vector2(1, 0), new Vector2(40, top), new Vector2(-40, top + 52));
        var image = obj.AddComponent<UiImage>();
        image.Color = Color.ParseHex(colour);
        var button = obj.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.AddListener(onClick);
        var label = UiRect.CreateChild(obj, name + " label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<UiText>();
        label.Text = name;
        label.FontSize = 22;
        label.Alignment = TextAlignment.Center;
        // The label covers the whole button, so it must let presses through to the image beneath.
        label.RaycastTarget = false;
    }
}
