/*
 * Follows the settings from a QelConfigAPI component in a scene to the QelRuntimeParameters record
 * that Adapters.QelConfigToRuntimeParameters builds from it. The first tests pin how the static
 * Instance is resolved and that the adapter refuses an absent or destroyed component. The rest
 * compare the record with a component that was left untouched, filled through reflection, or
 * changed after the copy. A test that needs a component first creates a TestEngine and adds the
 * component to one of its objects, because Instance and the adapter work on engine objects.
 */
using System.Reflection;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core;

public sealed class QelConfigAPITests
{
    [Fact]
    public void Without_a_configuration_component_Instance_is_null_and_the_adapter_raises_naming_its_parameter()
    {
        using var t = new TestEngine();
        Assert.Null(QelConfigAPI.Instance);

        // An object with the right name but no component must not count as a find.
        t.CreateObject(QelConfigAPI.LoaderObjectName);
        Assert.Null(QelConfigAPI.Instance);

        var error = Assert.Throws<ArgumentNullException>(() => Adapters.QelConfigToRuntimeParameters(QelConfigAPI.Instance));
        Assert.Equal("configApiInstance", error.ParamName);
    }

    [Fact]
    public void Instance_is_the_component_that_woke_or_else_the_one_found_on_the_loader_object()
    {
        using var t = new TestEngine();
        // This object does not bear the loader's name, so Instance can only know the component
        // because it registered itself on waking.
        var elsewhere = t.CreateObject("SomewhereElse").AddComponent<QelConfigAPI>();
        Assert.Same(elsewhere, QelConfigAPI.Instance);

        // The loader sits in a scene that is not the active one, so the lookup by name has to
        // reach beyond the active scene. A scene of its own also lets it be unloaded alone.
        var scene = t.Engine.CreateScene("Loader", makeActive: false);
        var loader = scene.CreateObject(QelConfigAPI.LoaderObjectName).AddComponent<QelConfigAPI>();
        // Reset drops the registered component; without it the lookup by name would not be put to
        // the test.
        QelConfigAPI.Reset();
        Assert.Same(loader, QelConfigAPI.Instance);

        // A registered component that was freed counts as absent: the lookup runs again.
        t.Engine.UnloadScene(scene);
        Assert.Null(QelConfigAPI.Instance);
    }

    [Fact]
    public void The_adapter_refuses_a_destroyed_component()
    {
        using var t = new TestEngine();
        var scene = t.Engine.CreateScene("Loader");
        var config = scene.CreateObject(QelConfigAPI.LoaderObjectName).AddComponent<QelConfigAPI>();
        t.Engine.UnloadScene(scene);

        // The C# reference is still non-null after the unload, so the adapter has to ask whether
        // the component is alive and not just compare references.
        var error = Assert.Throws<ArgumentNullException>(() => Adapters.QelConfigToRuntimeParameters(config));
        Assert.Equal("configApiInstance", error.ParamName);
    }

    [Fact]
    public void A_record_from_an_untouched_component_carries_the_defaults()
    {
        using var t = new TestEngine();
        var loader = t.CreateObject(QelConfigAPI.LoaderObjectName);
        var config = loader.AddComponent<QelConfigAPI>();

        var record = Adapters.QelConfigToRuntimeParameters(config);

        Assert.Equal("DeltaPatches", record.OctoDeltasFolderName);
        Assert.Same(loader, record.NimbraLoaderObject);
        // Alpha is 1, so untouched text colours are opaque black and not default(Color).
        Assert.Equal(new Color(0, 0, 0, 1), record.ProgressDetailsTextColor);
        Assert.Equal(new Color(0, 0, 0, 1), record.ProgressPercentTextColor);
        Assert.False(record.HeadlessLibraryMode);
        Assert.False(record.LoadPluginsFromProject);
        // Assert.Empty also fails on null, so an unset string must arrive as an empty one.
        Assert.All(new[] { record.FtpServerAddress, record.FtpDownloadUsername, record.FtpDownloadPassword, record.HttpServerAddress, record.BackendServer, record.GoogleCloudStorageBucket, record.BundlesManifestFileName, record.PluginEntryPointName }, Assert.Empty);
        Assert.All(new object?[] { record.CompanySplashImage, record.DefaultProgressScreenSplashImage, record.DefaultProgressBarBackgroundImage, record.DefaultProgressBarFillImage, record.PublicKeyDataFile }, Assert.Null);
        Assert.Equal((0, 0, 0f, 0f), (record.FtpConnectionTimeout, record.HttpConnectionTimeout, record.CompanySplashScreenDuration, record.InMemoryPatchingBundleSizeThreshold));
        Assert.False(record.UseTLS || record.UseHTTPS || record.ShowCompanySplashScreen || record.UseDigitalSignedBundles || record.UseDeltaPatching);
    }

    [Fact]
    public void A_new_record_holds_transparent_black_until_the_adapter_fills_it()
    {
        var record = new QelRuntimeParameters();
        Assert.Equal(default, record.ProgressDetailsTextColor);
        Assert.Equal(default, record.ProgressPercentTextColor);
        Assert.Null(record.NimbraLoaderObject);
        Assert.False(record.HeadlessLibraryMode);
    }

    [Fact]
    public void Every_public_setting_of_the_component_reaches_the_property_of_the_same_name()
    {
        using var t = new TestEngine();
        var config = t.CreateObject(QelConfigAPI.LoaderObjectName).AddComponent<QelConfigAPI>();
        // DeclaredOnly leaves out fields inherited from the component's base types. A public field
        // added later is covered without a change here, provided DistinctValue knows its type.
        var fields = typeof(QelConfigAPI).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        for (var i = 0; i < fields.Length; i++)
        {
            fields[i].SetValue(config, DistinctValue(fields[i], i));
        }

        var record = Adapters.QelConfigToRuntimeParameters(config);

        // With no fields the loop below would pass without checking anything, for instance if the
        // settings became properties.
        Assert.NotEmpty(fields);
        foreach (var field in fields)
        {
            var property = typeof(QelRuntimeParameters).GetProperty(field.Name);
            Assert.True(property is not null, $"The record has no property {field.Name}.");
            Assert.Equal(field.GetValue(config), property.GetValue(record));
        }
    }

    [Fact]
    public void Changing_the_component_after_the_record_was_built_does_not_change_the_record()
    {
        using var t = new TestEngine();
        var config = t.CreateObject(QelConfigAPI.LoaderObjectName).AddComponent<QelConfigAPI>();
        config.BackendServer = "HTTP";
        var record = Adapters.QelConfigToRuntimeParameters(config);

        // One setting was assigned before the copy and the other was not; the record must keep
        // "HTTP" and the default black, which shows it holds values and does not read through to
        // the component.
        config.BackendServer = "FTP";
        config.ProgressPercentTextColor = Color.White;

        Assert.Equal("HTTP", record.BackendServer);
        Assert.Equal(Color.Black, record.ProgressPercentTextColor);
    }

    /// <summary>A value per field that no other field shares, so a crossed copy shows.</summary>
    private static object DistinctValue(FieldInfo field, int index)
    {
        // The index keeps values of one type apart: at index 3 an int is 103, a long 1000003, a
        // float 3.5 and a colour's red 0.03.
        var type = field.FieldType;
        if (type == typeof(string))
        {
            return field.Name + "-value";
        }

        if (type == typeof(int))
        {
            return 100 + index;
        }

        if (type == typeof(string[]))
        {
            return new[] { field.Name + "-first", field.Name + "-second" };
        }

        if (type == typeof(long))
        {
            return 1_000_000L + index;
        }

        if (type == typeof(float))
        {
            return 0.5f + index;
        }

        if (type == typeof(bool))
        {
            // A bool cannot differ per field; true differs from the type's default, so a switch
            // that was not copied shows.
            return true;
        }

        if (type == typeof(Color))
        {
            return new Color(index / 100f, 0.25f, 0.5f, 0.75f);
        }

        if (type == typeof(Sprite))
        {
            return new Sprite(field.Name, Texture2D.Solid(field.Name, 1, 1, Color.White));
        }

        if (type == typeof(TextAsset))
        {
            return TextAsset.FromText(field.Name, "<RSAKeyValue/>");
        }

        // Raising makes a setting of a new type fail the test until a value is added above, where
        // a silent default could hide a missing copy.
        throw new NotSupportedException($"Give the test a value for {field.Name} of type {type.Name}.");
    }
}
