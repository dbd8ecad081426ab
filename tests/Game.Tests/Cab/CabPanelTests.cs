using Morvane.Cab;
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;

namespace Morvane.Game.Tests.Cab;

public sealed class CabPanelTests
{
    [Fact]
    public void The_cab_view_shows_the_instruments_with_the_slip_lamp_and_the_signal_repeater_and_the_other_views_do_not()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var loco = host.Component<DriveSession>("Drive").Locomotive!;
        var panel = host.Component<CabPanel>("Cab camera");

        Assert.DoesNotContain(host.Graphics.LastFrame, l => l.Contains("BP bar", StringComparison.Ordinal));

        host.Input.PressKey(Morvane.Platform.Input.Key.C);
        host.Frames();
        host.Input.ReleaseKey(Morvane.Platform.Input.Key.C);
        host.Frames();
        var frame = host.Graphics.LastFrame;
        foreach (var reading in new[] { "\"0 km/h\"", "\"0 kN\"", "\"5.0 BP bar\"", "\"0.0 BC bar\"", "\"Power 0/8\"", "\"Brake 0/7\"", "\"Slip\"", "\"Signal\"" })
        {
            Assert.Contains(frame, l => l.StartsWith("text " + reading, StringComparison.Ordinal));
        }

        var bounds = panel.Bounds(host.Graphics);
        Assert.True(bounds.Bottom < host.Graphics.Height && bounds.X > 0 && bounds.Right < host.Graphics.Width);
        Assert.Contains(frame, l => l == $"rect {bounds} {new Platform.Rendering.Color(0.09f, 0.10f, 0.11f, 0.88f)}");
        var red = new Platform.Rendering.Color(0.95f, 0.15f, 0.1f, 1f).ToString();
        var green = CabPanel.AspectColor(Aspect.Green).ToString();
        Assert.DoesNotContain(frame, l => l.StartsWith("rect", StringComparison.Ordinal) && (l.EndsWith(red, StringComparison.Ordinal) || l.EndsWith(green, StringComparison.Ordinal)));

        loco.Rail = RailState.Leaves;
        loco.SetThrottle(8);
        panel.SignalAspect = Aspect.Green;
        host.StepWhile(() => !loco.Slipping);
        host.Frames();
        frame = host.Graphics.LastFrame;
        Assert.Equal(red, CabPanel.SlipLamp(loco).ToString());
        Assert.Contains(frame, l => l.StartsWith("rect", StringComparison.Ordinal) && l.EndsWith(red, StringComparison.Ordinal));
        Assert.Contains(frame, l => l.StartsWith("rect", StringComparison.Ordinal) && l.EndsWith(green, StringComparison.Ordinal));
        Assert.Contains(frame, l => l.StartsWith("text \"Power 8/8\"", StringComparison.Ordinal));
    }
}
