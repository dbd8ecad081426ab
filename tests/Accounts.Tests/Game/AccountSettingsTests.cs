using System.Collections;
using Morvane.PhpLoginSystem;
using Morvane.Platform.Data;

namespace Morvane.Accounts.Tests.Game;

public sealed class AccountSettingsTests
{
    [Theory]
    [InlineData("https://accounts.example.org/morvane", true)]
    [InlineData("http://127.0.0.1:6000/", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_environment_points_the_account_screens_at_another_service(string? value, bool overrides)
    {
        var settings = new FieldOverrides();

        AccountSettings.Apply(settings, value is null ? new Hashtable() : new Hashtable { [AccountSettings.EnvironmentVariable] = value });

        var applied = settings.For(typeof(WebLoginRegister));
        if (overrides)
        {
            var (source, fields) = Assert.Single(applied);
            Assert.Equal(value, fields.GetProperty(nameof(WebLoginRegister.baseUrl)).GetString());
            Assert.Contains(AccountSettings.EnvironmentVariable, source);
        }
        else
        {
            Assert.Empty(applied);
        }
    }

    [Theory]
    [InlineData("127.0.0.1:5080")]
    [InlineData("ftp://user:Secret-77@host/")]
    [InlineData("/relative/path")]
    public void An_address_that_is_not_http_stops_the_game_without_quoting_it(string value)
    {
        var error = Assert.Throws<InvalidDataException>(() =>
            AccountSettings.Apply(new FieldOverrides(), new Hashtable { [AccountSettings.EnvironmentVariable] = value }));

        Assert.Contains(AccountSettings.EnvironmentVariable, error.Message);
        Assert.DoesNotContain(value, error.Message);
    }
}
