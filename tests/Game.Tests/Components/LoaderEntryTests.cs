/*
 * Runs the loader, settings and description components inside a GameHost and checks what they
 * leave in the scene objects, the key-value store and the log. The loader tests either build their
 * objects by hand or read a small scene from JSON, then step frames so that the component can act
 * before anything is asserted. The description tests pair a scene whose label starts as "before"
 * with a web server on the loopback address, and must alternate frames with posted work until the
 * download has settled. Each test makes its own host and disposes it at the end.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Morvane.Essentials;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using LogLevel = Morvane.Platform.Logging.LogLevel;

namespace Morvane.Game.Tests.Components;

public sealed class LoaderEntryTests
{
    private static QEL_Button_Loader Downloaders(GameHost host)
    {
        // The array is filled after AddComponent, so these tests count on the loader reading it no
        // earlier than the first frame.
        var loader = host.Create("Loader").AddComponent<QEL_Button_Loader>();
        loader.QEL_Downloader = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var d = host.Create("Downloader " + i);
            // Starts switched off, so an active downloader afterwards can only be the loader's
            // doing.
            d.SetActive(false);
            return d;
        })];
        return loader;
    }

    [Fact]
    public void Without_a_stored_choice_the_first_downloader_is_switched_on()
    {
        using var host = new GameHost();
        var loader = Downloaders(host);
        host.Frames();

        Assert.Equal([true, false, false], loader.QEL_Downloader.Select(d => d.ActiveSelf));
        Assert.Contains("Activated QEL Loader : 0", host.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_menus_choice_reaches_the_downloader_scene_after_it_loads()
    {
        using var host = new GameHost();
        var menu = host.Create("Menu").AddComponent<QEL_Another_Scene_Load>();
        menu.LoadQELLoader(2);
        Assert.Contains("QEL_Loader : 2", host.Lines(LogLevel.Info));

        // The "$object" values point at the children by id, "a" to "c", while the assertions below
        // look them up by name, "A" to "C".
        var scene = DataReader.ReadScene("""
            { "objects": [ { "name": "Downloaders", "components": [ { "type": "Morvane.Essentials.QEL_Button_Loader", "fields": { "QEL_Downloader": [ { "$object": "a" }, { "$object": "b" }, { "$object": "c" } ] } } ],
              "children": [ { "id": "a", "name": "A", "active": false }, { "id": "b", "name": "B", "active": false }, { "id": "c", "name": "C", "active": false } ] } ] }
            """u8.ToArray(), "Downloaders");
        host.Engine.LoadSceneFromData(scene, "Downloaders", "", 7, LoadSceneMode.Single);
        host.Frames();

        // The choice is a zero-based index: 2 switches on the third entry, C.
        Assert.Equal([false, false, true], new[] { "A", "B", "C" }.Select(n => host.Object(n).ActiveSelf));
        Assert.Contains("Activated QEL Loader : 2", host.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_lowest_quality_level_is_set_and_the_store_is_flushed()
    {
        using var host = new GameHost();
        // Starts at 2 so that the 0 asserted below must come from the call.
        host.Engine.Application.QualityLevel = 2;
        host.Engine.KeyValues.SetInt("Cash", 5);

        host.Create("Settings").AddComponent<SettingsManager>().QualitySetting(0);

        Assert.Equal(0, host.Engine.Application.QualityLevel);
        // The host is still alive here, so the file must have been written by the quality change
        // and not by a shutdown.
        Assert.True(File.Exists(host.Engine.KeyValues.FilePath));
    }

    /// <summary>
    /// A body without a Description empties the label, while a body that is not JSON logs an
    /// exception and leaves the label at "before".
    /// </summary>
    [Theory]
    [InlineData("{\"Description\": \"New routes this week\", \"Other\": 3}", "New routes this week", false)]
    [InlineData("{\"Other\": 3}", "", false)]
    [InlineData("<html>not found</html>", "before", true)]
    public async Task The_description_document_is_shown_from_a_loopback_server(string body, string shown, bool error)
    {
        await using var server = await DescriptionServer.Start(body);
        using var host = new GameHost();
        var label = Description(host, server.Url + "/Data.json");

        // Ends on either "Loaded" or a logged exception, so that the HTML case can finish too.
        // Posted work has to run between frames, or the download's result would not get back to
        // the component.
        host.StepWhile(() => !host.Lines(LogLevel.Info).Contains("Loaded") && host.Log.Entries.All(e => e.Level != LogLevel.Exception), () => host.Engine.RunPostedWork(TimeSpan.FromMilliseconds(5)));
        host.Frames();

        Assert.Equal(shown, label.Text);
        Assert.Equal(error, host.Log.Entries.Any(e => e.Level == LogLevel.Exception));
    }

    [Fact]
    public void An_unreachable_description_server_leaves_the_label_and_the_log_alone()
    {
        using var host = new GameHost();
        var label = Description(host, "http://127.0.0.1:9/Data.json");

        // A failed download leaves no sign to wait for, so a fixed 200 rounds are run before
        // checking that nothing has changed.
        for (var i = 0; i < 200; i++)
        {
            host.Frames();
            host.Engine.RunPostedWork(TimeSpan.FromMilliseconds(5));
        }

        Assert.Equal("before", label.Text);
        Assert.DoesNotContain("Loaded", host.Lines(LogLevel.Info));
        Assert.Empty(host.Problems);
    }

    /// <summary>
    /// In the $$ raw string single braces are plain JSON and only {{url}} is filled in. The url
    /// goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static UiText Description(GameHost host, string url)
    {
        // Through scene data, as the menu sets it: the label is a private field filled by the scene.
        var scene = DataReader.ReadScene(System.Text.Encoding.UTF8.GetBytes($$"""
            { "objects": [ { "name": "Server", "components": [ { "type": "Server_Load", "fields": { "jsonURL": "{{url}}", "descriptionText": { "$object": "label" } } } ],
              "children": [ { "id": "label", "name": "Label", "components": [ { "type": "Morvane.Platform.Ui.UiText", "fields": { "Text": "before" } } ] } ] } ] }
            """), "Description");
        host.Engine.LoadSceneFromData(scene, "Description", "", 9, LoadSceneMode.Single);
        return host.Component<UiText>("Label");
    }

    /// <summary>
    /// Serves one fixed body at /Data.json. The constructor is private, so an instance comes from
    /// Start and is already listening.
    /// </summary>
    private sealed class DescriptionServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private DescriptionServer(WebApplication app, string url)
        {
            _app = app;
            Url = url;
        }

        public string Url { get; }

        public static async Task<DescriptionServer> Start(string body)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so runs side by side do not collide.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            // The HTML body is sent as application/json too, so that case turns on the content and
            // not on the declared type.
            app.MapGet("/Data.json", () => Results.Text(body, "application/json"));
            await app.StartAsync();
            // Read after StartAsync, because only then does Urls hold the port really bound in
            // place of 0.
            var address = app.Urls.First();
            return new DescriptionServer(app, address);
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
