/*
 * Pins down how localized texts are identified, chosen and shown. The early tests call the hash,
 * the plugin and the container directly. The last one takes the whole path: bundles and a manifest
 * are written, plugins load, the main menu brings in a scene, labels receive their text, and a
 * language change rewrites them. The chosen language travels through the engine's key-value store
 * under "Language", as an index into a container's texts.
 */
using Morvane.Platform.Bundles;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.Localization;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

namespace Vrt.Halvesta.Tests.ContentAccess;

public sealed class LocalizationTests
{
    /// <summary>
    /// The hash is a signed 32-bit number and can be negative. Content stores it as a label's
    /// LocalizedTextGUID, so a change to the algorithm or to a field name would cut existing labels
    /// off from their texts.
    /// </summary>
    [Theory]
    [InlineData("QuitButton", 1836063867)]
    [InlineData("BackToMenuButton", 430019749)]
    [InlineData("TestInstantiationButton", -2015659685)]
    public void The_identifier_of_a_text_is_the_fixed_hash_of_its_field_name(string name, int expected) =>
        Assert.Equal(expected, NimbraLocalization.HashIdentifier(name));

    /// <summary>
    /// Characters after a zero unit do not reach the hash: "Quit\0Button" hashes as "Quit" does.
    /// </summary>
    [Fact]
    public void A_zero_unit_ends_the_name_for_the_hash() =>
        Assert.Equal(NimbraLocalization.HashIdentifier("Quit"), NimbraLocalization.HashIdentifier("Quit\0Button"));

    [Fact]
    public void The_quit_buttons_identifier_finds_its_container_and_names_it()
    {
        using var f = new ContentFixture();
        var plugin = new NimbraLocalization();

        var container = plugin.GetLocalizedTextForGuid(1836063867);

        // The lookup returns the plugin's own container, not a copy, and an identifier that
        // matches no field gives null instead of throwing.
        Assert.Same(plugin.QuitButton, container);
        Assert.Equal("QuitButton", container!.PropName);
        Assert.Null(plugin.GetLocalizedTextForGuid(42));
        Assert.Equal(["DemoLevelButton", "QuitButton", "BackToMenuButton", "TestInstantiationButton", "BundledSceneButton"], plugin.GetLocalizedTextFields().Select(p => p.Container.PropName));
    }

    /// <summary>
    /// A null language means nothing is stored, and index 0 is then used. With two texts, 2 and -1
    /// both fall outside the range 0 to 1. An empty string at a valid index gets its own
    /// placeholder.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, "<no localized texts>")]
    [InlineData(new[] { "Quit", "Ieșire" }, null, "Quit")]
    [InlineData(new[] { "Quit", "Ieșire" }, 1, "Ieșire")]
    [InlineData(new[] { "Quit", "Ieșire" }, 2, "<invalid language>")]
    [InlineData(new[] { "Quit", "Ieșire" }, -1, "<invalid language>")]
    [InlineData(new[] { "Quit", "", "Salir" }, 1, "<no text>")]
    public void A_container_answers_the_stored_language_or_a_visible_placeholder(string[] texts, int? language, string expected)
    {
        using var f = new ContentFixture();
        if (language is { } l)
        {
            f.Engine.KeyValues.SetInt("Language", l);
        }

        Assert.Equal(expected, new LocalizedTextContainer { Texts = [.. texts] }.GetLocalizedText());
    }

    [Fact]
    public void Labels_show_their_text_once_the_level_is_announced_and_follow_language_changes()
    {
        using var f = new ContentFixture();
        var texts = """{ "QuitButton": { "Texts": ["Quit", "Ieșire", "Salir"] } }""";
        f.AddCorePlugins(mainMenu: $$"""{ "type": "{{typeof(LevelData).FullName}}", "fields": { "LevelName": "Menu", "AssetsToLoad": ["{{TestContent.Routes.Coast.UniqueProjectIdentifier}}"] } }""");
        f.AddBundle("texts", ContentFixture.PluginBundle(ContentFixture.Component<NimbraLocalization>(texts)), BundleType.Plugin);
        f.AddBundle("shared", new BundleWriter());
        // Three cases share the scene: a label with an identifier, one without, whose text must
        // stay, and one on an object that has no UiText, which must log an error without stopping
        // the others.
        f.AddBundle("routes", new BundleWriter().AddScene("Scenes/Coast.scene.json", $$"""
            { "objects": [
              { "name": "Quit", "components": [ { "type": "{{typeof(UiText).FullName}}", "fields": { "Text": "scene text" } }, {{ContentFixture.Component<NimbraLocalizedUILabel>("""{ "LocalizedTextGUID": 1836063867 }""")}} ] },
              { "name": "Plain", "components": [ { "type": "{{typeof(UiText).FullName}}", "fields": { "Text": "kept" } }, {{ContentFixture.Component<NimbraLocalizedUILabel>()}} ] },
              { "name": "Broken", "components": [ {{ContentFixture.Component<NimbraLocalizedUILabel>("""{ "LocalizedTextGUID": 1836063867 }""")}} ] }
            ] }
            """));
        f.WriteManifest();
        Assert.True(f.LoadPlugins());
        var loader = f.Plugin<LevelDataLoader>();
        var localization = f.Plugin<NimbraLocalization>();

        loader.LoadMainMenu();
        // Label texts are only settled once the level load has completed, so the objects are
        // looked up after this wait.
        f.Until(() => loader.LevelLoading!.IsCompleted);
        var quit = f.Engine.FindObject("Quit")!.GetComponent<UiText>()!;
        var plain = f.Engine.FindObject("Plain")!.GetComponent<UiText>()!;

        Assert.Equal(("Quit", "kept"), (quit.Text, plain.Text));
        Assert.Equal(["Could not localize label: NimbraLocalizationUI script was attached to a component which does not have a Text. Most likely the UI element with name <Broken> is broken."], f.Errors);

        // Spanish is stored as 2, which picks the third text, "Salir". Labels already on screen
        // change without another level load.
        localization.SetApplicationLanguage(ApplicationLanguage.Spanish);

        Assert.Equal(("Salir", "kept"), (quit.Text, plain.Text));
        Assert.Equal(2, f.Engine.KeyValues.GetInt("Language"));
        Assert.Equal(ApplicationLanguage.Spanish, localization.GetApplicationLanguage());
    }
}
