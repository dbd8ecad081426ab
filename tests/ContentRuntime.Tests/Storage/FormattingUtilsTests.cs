/*
 * Pins the text that FormattingUtils gives for byte amounts, copying speeds and transfer progress.
 * The amount and speed tests first set a culture through CultureScope, since the decimal separator
 * depends on it, and the scope restores the previous culture when the test ends. The progress test
 * sets none, because it expects whole numbers.
 */
using System.Globalization;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Tests.Storage;

public sealed class FormattingUtilsTests
{
    /// <summary>
    /// The unit is chosen before rounding: 1,048,575 is one byte short of a megabyte, so it stays
    /// in KB, and its 1023.999 rounds up to 1024.00. Zero and negative amounts give empty text.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(-5L, "")]
    [InlineData(1L, "1 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1_048_575L, "1024.00 KB")]
    [InlineData(1_048_576L, "1.00 MB")]
    [InlineData(5_452_595L, "5.20 MB")]
    [InlineData(1_073_741_824L, "1.00 GB")]
    [InlineData(3_221_225_472L, "3.00 GB")]
    public void Byte_amounts_use_binary_units_with_two_decimals(long amount, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, FormattingUtils.GetByteConversionFormattedText(amount));
    }

    [Fact]
    public void Decimal_separator_follows_the_current_culture()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1,50 KB", FormattingUtils.GetByteConversionFormattedText(1536));
        Assert.Equal("Speed: 2,00 KB/s", FormattingUtils.GetStreamCopyingSpeedFormattedText(2048));
    }

    [Theory]
    [InlineData(2048L, "Speed: 2.00 KB/s")]
    [InlineData(100L, "Speed: 100 B/s")]
    [InlineData(0L, "")]
    [InlineData(-1L, "")]
    public void Speed_text(long speed, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, FormattingUtils.GetStreamCopyingSpeedFormattedText(speed));
    }

    /// <summary>
    /// Both sides are divided by 1024 and lose their fraction: 5,000,000 / 1024 = 4882.8 gives
    /// 4882, and -1500 / 1024 = -1.46 gives -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(1023L, 2048L, "0/2 kB")]
    [InlineData(0L, 0L, "0/0 kB")]
    [InlineData(5_000_000L, 10_485_760L, "4882/10240 kB")]
    [InlineData(-1500L, 2048L, "-1/2 kB")]
    public void Transfer_progress_is_in_whole_kibibytes_truncated_toward_zero(long current, long total, string expected)
    {
        Assert.Equal(expected, FormattingUtils.GetTransferProgressFormattedText(current, total));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
