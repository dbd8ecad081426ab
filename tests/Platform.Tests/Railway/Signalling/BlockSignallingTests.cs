/*
 * Checks how BlockSignalling derives aspects from the trains on the line. Each test builds a line,
 * passes train extents to Update and compares the whole row of signals as text through Shown. A
 * changed Hold is followed by Update before the aspects are read.
 */
using Morvane.Platform.Railway.Signalling;

namespace Morvane.Platform.Tests.Railway.Signalling;

public sealed class BlockSignallingTests
{
    // Five signals 500 m apart; the line ends at 2600 m, where the buffer stops stand as a red.
    private static BlockSignalling Line() => new([0, 500, 1000, 1500, 2000], 2600);

    [Theory]
    [InlineData(300, 120, "R G G DY Y")]
    [InlineData(700, 520, "Y R G DY Y")]
    [InlineData(700, 480, "R R G DY Y")]
    [InlineData(1200, 1020, "DY Y R DY Y")]
    [InlineData(1700, 1520, "G DY Y R Y")]
    [InlineData(2200, 2020, "G G DY Y R")]
    public void Signals_behind_a_train_step_from_red_to_green_as_it_clears_each_block(float front, float rear, string aspects)
    {
        var line = Line();
        line.Update([new TrainExtent(front, rear)]);
        Assert.Equal(aspects, Shown(line));
    }

    [Fact]
    public void A_held_starter_is_red_and_the_signals_before_it_step_down_until_it_is_let_go()
    {
        var line = Line();
        line.Hold(2, true);
        line.Update([]);
        Assert.Equal("DY Y R DY Y", Shown(line));

        line.Hold(2, false);
        line.Update([]);
        Assert.Equal("G G G DY Y", Shown(line));
    }

    [Fact]
    public void Two_trains_each_protect_their_block_and_the_next_signal_ahead_is_found()
    {
        var line = Line();
        line.Update([new TrainExtent(2100, 1950), new TrainExtent(600, 440)]);
        Assert.Equal("R R Y R R", Shown(line));
        Assert.Equal(2, line.NextAhead(600));
        Assert.Equal(1, line.NextAhead(499));
        // A signal exactly at the given position counts as passed, so 500 finds the one at 1000.
        // Beyond the last signal the answer is -1.
        Assert.Equal(2, line.NextAhead(500));
        Assert.Equal(-1, line.NextAhead(2100));
    }

    [Fact]
    public void Signals_out_of_order_or_a_line_ending_before_the_last_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new BlockSignalling([0, 500, 500], 1000));
        // Assert.Throws wants the exact exception type, so the two refusals must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BlockSignalling([0, 500], 400));
    }

    private static string Shown(BlockSignalling line) => string.Join(" ", Enumerable.Range(0, line.Count).Select(i => line.AspectOf(i) switch
    {
        Aspect.Red => "R",
        Aspect.Yellow => "Y",
        Aspect.DoubleYellow => "DY",
        _ => "G",
    }));
}
