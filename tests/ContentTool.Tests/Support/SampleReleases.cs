namespace Morvane.Tools.ContentTool.Tests.Support;

/// <summary>A first release and an update with a patch chain, made from the content fixture for tests that publish and check them.</summary>
public static class SampleReleases
{
    public static byte[] Route(int state)
    {
        var route = ContentFixture.Bytes(60_000, 7);
        if (state > 0)
        {
            route[30_000] ^= 0x33;
            route = [.. route, .. ContentFixture.Bytes(500, 9)];
        }

        return route;
    }

    /// <summary>The update's release folder: "route" patched from the first release, "props" and "plugin" unchanged.</summary>
    public static string Update(ContentFixture content)
    {
        var first = content.Release(content.WriteSource("s1", "01/12/2026 10:00:00", Route(0), ContentFixture.Bytes(20_000, 2), ContentFixture.Bytes(4_000, 3)), "b1");
        var second = content.Release(content.WriteSource("s2", "02/12/2026 10:00:00", Route(1), ContentFixture.Bytes(20_000, 2), ContentFixture.Bytes(4_000, 3), "1.1"), "b2");
        Tool.Ok("delta", "--previous", first, "--current", second, "--out", content["update"], "--key", content.PrivateKeyPath);
        return content["update"];
    }
}
