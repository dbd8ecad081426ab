using Morvane.Tools.ContentTool.Cli;

namespace Morvane.Tools.ContentTool.Tests.Cli;

public sealed class SizesTests
{
    [Theory]
    [InlineData(1_130, 1_100, "1,130 bytes", "1,100 bytes")] // both "1.1 KiB": a comparison that shows no difference is told in bytes
    [InlineData(3_000, 1_000, "2.9 KiB", "1000 B")]
    [InlineData(2_147_483_648, 1_048_576, "2.0 GiB", "1.0 MiB")]
    public void Two_sizes_compared_in_a_sentence_never_read_as_equal_when_they_differ(long first, long second, string firstText, string secondText)
    {
        Assert.Equal((firstText, secondText), Sizes.Compared(first, second));
    }
}
