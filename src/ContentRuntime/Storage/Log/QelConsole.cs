using Morvane.Platform;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// A small on-screen console in the loader: lines appended to a text label. The logger
/// never writes here; whoever wants a line on screen calls <see cref="LogTextToConsole"/>.
/// It starts hidden and shows itself with its first line.
/// </summary>
public sealed class QelConsole : Component
{
    /// <summary>The label that receives the lines; may be unset.</summary>
    public UiText? TextSurface;

    private static QelConsole? Instance { get; set; }

    /// <summary>
    /// Appends a line at the next frame and returns at once. It defers even on the main
    /// thread, so the label is only ever touched from the frame loop.
    /// </summary>
    public static void LogTextToConsole(string? text)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            return;
        }

        engine.Start(async () =>
        {
            await engine.Scheduler.NextFrame();
            var console = Instance;
            if (string.IsNullOrEmpty(text) || !console.IsLive())
            {
                return;
            }

            if (console.TextSurface.IsLive())
            {
                console.TextSurface.Text = console.TextSurface.Text + Environment.NewLine + text;
            }

            console.GameObject.SetActive(true);
        });
    }

    protected override void Awake()
    {
        // The last console that starts wins.
        Instance = this;
        GameObject.SetActive(false);
    }
}
