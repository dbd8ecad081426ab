/*
 * Checks that FtpPasswordMask recognises a password in a server's reply even when the reply went
 * through the wrong text encoding, and that it leaves other messages alone.
 */
using System.Text;
using Vrt.Halvesta.Core.PatchesServerIntegration.Ftp;

namespace Vrt.Halvesta.Tests.ServerIntegration;

public sealed class FtpPasswordMaskTests
{
    /// <summary>
    /// Needs letters beyond ASCII, or all the forms below would be identical; Ω is also outside
    /// Latin-1, while ä read from UTF-8 as Latin-1 becomes two characters.
    /// </summary>
    private const string Password = "pässwörd-Ω";

    public static TheoryData<string, string> EchoedForms => new()
    {
        { "as written", Password },
        { "sent as ASCII", Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(Password)) },
        { "UTF-8 read as ASCII", Encoding.ASCII.GetString(Encoding.UTF8.GetBytes(Password)) },
        { "UTF-8 read as Latin-1", Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(Password)) },
        { "Latin-1 read as UTF-8", Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(Password)) },
    };

    [Theory]
    [MemberData(nameof(EchoedForms))]
    public void Every_form_a_server_may_echo_the_password_in_is_masked_and_found_in_inner_errors(string what, string echoed)
    {
        var text = $"530 Login incorrect: password {echoed} refused.";

        Assert.Equal("530 Login incorrect: password *** refused.", FtpPasswordMask.Apply(text, Password));
        // Only the inner exception holds the password, so this passes only if the search goes past
        // the outer message.
        Assert.True(FtpPasswordMask.Carries(new IOException("outer", new InvalidOperationException(text)), Password), what);
    }

    [Fact]
    public void A_message_without_the_password_is_left_as_it_is()
    {
        const string text = "530 Login incorrect.";

        Assert.Equal(text, FtpPasswordMask.Apply(text, Password));
        Assert.False(FtpPasswordMask.Carries(new IOException(text), Password));
    }
}
