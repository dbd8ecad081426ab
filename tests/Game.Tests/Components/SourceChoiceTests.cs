/*
 * Checks which content source a start begins with and which ones the content panel offers, given
 * the servers that are configured. Sources are known by index: 0 is HTTP, 1 is FTP and 2 is the
 * cloud storage bucket. The choice tests pass ContentSources a FieldOverrides built by Servers,
 * while the panel test puts the same settings on a running engine and opens the panel from the
 * main menu.
 */
using Morvane.Game.Tests.Support;
using Morvane.Menu;
using Morvane.Platform.Data;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core;

namespace Morvane.Game.Tests.Components;

public sealed class SourceChoiceTests
{
    private static FieldOverrides Servers(params string[] settings)
    {
        var overrides = new FieldOverrides();
        foreach (var setting in settings)
        {
            // Settings are keyed by the full type name and the field name. They share one address
            // because the assertions depend only on which settings have a value.
            overrides.SetText(typeof(QelConfigAPI).FullName!, setting, "127.0.0.1:9", "the settings file s.json");
        }

        return overrides;
    }

    /// <summary>
    /// nameof yields constants that attributes accept, and a renamed field then fails to compile
    /// instead of silently missing its override.
    /// </summary>
    private const string Http = nameof(QelConfigAPI.HttpServerAddress);
    private const string Ftp = nameof(QelConfigAPI.FtpServerAddress);
    private const string Bucket = nameof(QelConfigAPI.GoogleCloudStorageBucket);

    /// <summary>
    /// A saved choice with a server wins over the named source (row one: 1 beats 0). Otherwise the
    /// named source is taken if it has a server (row three: 2), and failing that the first
    /// configured one (row four: 0 has none, so 1). With no servers at all, a saved 2 is kept, and
    /// without a saved choice the result is 0.
    /// </summary>
    public static TheoryData<string[], int?, int, int> Starts => new()
    {
        // servers configured, saved choice, source the settings' BackendServer names (-1: none), the choice a start begins with
        { [Http, Ftp], 1, 0, 1 },
        { [Http], 1, -1, 0 },
        { [Ftp, Bucket], null, 2, 2 },
        { [Ftp, Bucket], 0, 0, 1 },
        { [], 2, 0, 2 },
        { [], null, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_keeps_the_players_choice_while_its_source_has_a_server(string[] servers, int? saved, int named, int expected)
    {
        var backend = named < 0 ? null : ContentSources.All[named].BackendServer;

        Assert.Equal(expected, ContentSources.Initial(Servers(servers), saved, backend));
    }

    [Fact]
    public void A_value_given_later_replaces_an_earlier_one_and_an_empty_one_names_no_server()
    {
        var overrides = Servers(Ftp);
        overrides.SetText(typeof(QelConfigAPI).FullName!, Ftp, string.Empty, "the environment variable MORVANE_LOADER_FtpServerAddress");

        Assert.Empty(ContentSources.Configured(overrides));
    }

    [Theory]
    [InlineData(new[] { Http, Ftp, Bucket }, new[] { true, true, true }, "")]
    [InlineData(new[] { Http }, new[] { true, false, false }, "No FTP server or cloud storage bucket is configured; choose the HTTP server.")]
    [InlineData(new[] { Ftp, Bucket }, new[] { false, true, true }, "No HTTP server is configured; choose the FTP server or cloud storage bucket.")]
    [InlineData(new string[0], new[] { false, false, false }, "No content server is configured, so content cannot be updated. Start the game with --config and a settings file that names one.")]
    public void The_content_panel_offers_only_the_sources_with_a_server_and_says_which_have_none(string[] servers, bool[] offered, string note)
    {
        using var host = new GameHost();
        // The overrides go in before the scene is loaded, so the panel's components never run
        // without them.
        foreach (var setting in servers)
        {
            host.Engine.Overrides.SetText(typeof(QelConfigAPI).FullName!, setting, "127.0.0.1:9");
        }

        host.Load("MainMenu");
        host.Component<UiButton>("Content updates").Click();
        host.Frames();

        // The names follow the order of the offered array, because the two sequences are compared
        // position by position.
        var buttons = new[] { "Source HTTP server", "Source FTP server", "Source Cloud storage bucket" }.Select(n => host.Component<UiButton>(n).Interactable);
        Assert.Equal(offered, buttons);
        Assert.Equal(note, host.Component<UiText>("Source note").Text);
        Assert.Empty(host.Problems);
    }
}
