using System.Buffers.Binary;
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Bundles;

/// <summary>Small bundles for the tests: written into the host's home folder and opened by stepping frames.</summary>
internal static class BundleFiles
{
    /// <summary>Just enough of a PNG file for a picture's size to be read.</summary>
    public static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    public static string Write(TestHost h, string name, BundleWriter writer)
    {
        var path = Path.Combine(h.Home, name);
        writer.WriteToFile(path);
        return path;
    }

    public static string WriteBytes(TestHost h, string name, byte[] bytes)
    {
        var path = Path.Combine(h.Home, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static T? Finish<T>(TestHost h, BundleRequest<T> request)
        where T : class
    {
        for (var i = 0; i < 1000 && !request.IsDone; i++)
        {
            if (i > 100)
            {
                // File reads finish on the pool; give them a moment on a loaded machine.
                h.Engine.RunPostedWork(TimeSpan.FromMilliseconds(5));
            }

            h.Step();
        }

        Assert.True(request.IsDone, "The bundle request did not finish.");
        return request.Result;
    }

    public static ContentBundle Open(TestHost h, string path) =>
        Finish(h, h.Engine.Bundles.OpenAsync(path)) ?? throw new InvalidOperationException($"{path} did not open: {string.Join(" | ", h.Log.Messages(Logging.LogLevel.Warning))}");

    public static T? Take<T>(TestHost h, ContentBundle bundle, string name)
        where T : EngineObject => (T?)Finish(h, h.Engine.Bundles.LoadAssetAsync(bundle, name, typeof(T)));
}

/// <summary>A configuration asset that refers to pictures and to another configuration.</summary>
public sealed class RouteInfo : ConfigAsset
{
    public string Title = string.Empty;
    public Texture2D? Picture;
    public RouteInfo? Next;
}

/// <summary>A component that counts the lifecycle calls it gets.</summary>
public sealed class Signal : Component
{
    public int Number;
    public Texture2D? Lamp;

    public int Awakes { get; private set; }

    protected override void Awake() => Awakes++;
}
