using System.Collections;
using Morvane.PhpLoginSystem;
using Morvane.Platform.Data;

namespace Morvane.Accounts.Tests.Game;

/// <summary>The game's two address settings: the account service's and the start menu's description document's.</summary>
public sealed class AccountSettingsTests
{
    public static TheoryData<string, string?, bool> Values()
    {
        var data = new TheoryData<string, string?, bool>();
        foreach (var setting in new[] { "account", "description" })
        {
            data.Add(setting, "https://accounts.example.org/morvane", true);
            data.Add(setting, "http://127.0.0.1:6000/", true);
            data.Add(setting, string.Empty, false);
            data.Add(setting, null, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void The_environment_points_the_screens_at_another_address(string setting, string? value, bool overrides)
    {
        var (variable, component, field, apply) = Setting(setting);
        var settings = new FieldOverrides();

        apply(settings, value is null ? new Hashtable() : new Hashtable { [variable] = value });

        var applied = settings.For(component);
        if (overrides)
        {
            var (source, fields) = Assert.Single(applied);
            Assert.Equal(value, fields.GetProperty(field).GetString());
            Assert.Contains(variable, source);
        }
        else
        {
            Assert.Empty(applied);
        }
    }

    [Theory]
    [InlineData("account", "127.0.0.1:5080")]
    [InlineData("account", "ftp://user:Secret-77@host/")]
    [InlineData("description", "/relative/path")]
    [InlineData("description", "ftp://user:Secret-77@host/Data.json")]
    public void An_address_that_is_not_http_stops_the_game_without_quoting_it(string setting, string value)
    {
        var (variable, _, _, apply) = Setting(setting);

        var error = Assert.Throws<InvalidDataException>(() => apply(new FieldOverrides(), new Hashtable { [variable] = value }));

        Assert.Contains(variable, error.Message);
        Assert.DoesNotContain(value, error.Message);
    }

    private static (string Variable, Type Component, string Field, Action<FieldOverrides, IDictionary> Apply) Setting(string name) => name == "account"
        ? (AccountSettings.EnvironmentVariable, typeof(WebLoginRegister), nameof(WebLoginRegister.baseUrl), AccountSettings.Apply)
        : (Server_Load.EnvironmentVariable, typeof(Server_Load), nameof(Server_Load.jsonURL), Server_Load.Apply);
}
