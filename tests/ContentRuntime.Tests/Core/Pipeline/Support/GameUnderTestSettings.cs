using System.Text.Json;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>What the pipeline's child-process tests give the game under test and read back from it.</summary>
internal static class GameUnderTestSettings
{
    extension(GameUnderTest)
    {
        /// <summary>The manifest the game has written so far, or null while there is none or the game is replacing it.</summary>
        internal static AssetBundlesInfo? ReadManifest(string path)
        {
            try
            {
                return File.Exists(path) ? ManifestJson.FromUtf8(File.ReadAllBytes(path)) : null;
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                // Read while the game replaces it: asked again on the next poll.
                return null;
            }
        }

        /// <summary>A settings file for the game in <paramref name="home"/>, pointing its HTTP loader at <paramref name="address"/>, with signatures on.</summary>
        internal static string WriteSettings(string home, string name, string address)
        {
            // Signatures on: the resumed download's check must cover the bytes kept from the killed run.
            File.WriteAllText(Path.Combine(home, "public-key.xml"), Storage.TestKeys.PublicKeyXml);
            var path = Path.Combine(home, name + ".json");
            File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["BackendServer"] = Device.HttpBackend,
                ["HttpServerAddress"] = address,
                ["HttpConnectionTimeout"] = 10_000,
                ["BundlesManifestFileName"] = PublishedContent.ManifestName,
                ["ShowCompanySplashScreen"] = false,
                ["UseDigitalSignedBundles"] = true,
                ["PublicKeyDataFile"] = new Dictionary<string, string> { ["$asset"] = "public-key.xml" },
                ["InMemoryPatchingBundleSizeThreshold"] = 0,
            }));
            return path;
        }
    }
}
