using System.Net.Security;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Vrt.Halvesta.Tests.ServerIntegration;

public sealed class PatchesServerHandlerContractTests
{
    private const string HttpName = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler";
    private const string FtpName = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.FtpServerHandler";
    private const string BucketName = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.GoogleCloudStorageHandler";

    [Fact]
    public void The_registry_holds_exactly_the_three_handlers_under_their_full_names()
    {
        using var t = new ServerTestEngine();

        var types = PatchesServerHandlerFactory.GetRegisteredHandlerTypes();

        Assert.NotNull(types);
        Assert.Equal(
            new[] { typeof(FtpServerHandler), typeof(GoogleCloudStorageHandler), typeof(HttpServerHandler) },
            types.OrderBy(type => type.Name));
        Assert.Equal(new[] { FtpName, BucketName, HttpName }.Order(StringComparer.Ordinal), types.Select(type => type.FullName!).Order(StringComparer.Ordinal));
        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData(HttpName, typeof(HttpServerHandler))]
    [InlineData(FtpName, typeof(FtpServerHandler))]
    [InlineData(BucketName, typeof(GoogleCloudStorageHandler))]
    public void A_full_name_creates_a_new_uninitialised_handler_each_time(string name, Type expected)
    {
        using var t = new ServerTestEngine();

        var first = PatchesServerHandlerFactory.GetCreate(name);
        var second = PatchesServerHandlerFactory.GetCreate(name);

        Assert.IsType(expected, first);
        Assert.False(first.ClientInitialized);
        Assert.NotSame(first, second);
        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData(null, "PatchingServerHandlerFactory: Invalid patching handler name.")]
    [InlineData("", "PatchingServerHandlerFactory: Invalid patching handler name.")]
    [InlineData("HttpServerHandler", "PatchingServerHandlerFactory: Failed to obtain patching handler type for name <HttpServerHandler>")]
    [InlineData("vrt.halvesta.patchesserverintegration.serverhandlers.httpserverhandler",
        "PatchingServerHandlerFactory: Failed to obtain patching handler type for name <vrt.halvesta.patchesserverintegration.serverhandlers.httpserverhandler>")]
    [InlineData("Vrt.Halvesta.Core.PatchesServerIntegration.AuthenticablePatchingServerHandlerBase",
        "PatchingServerHandlerFactory: Failed to obtain patching handler type for name <Vrt.Halvesta.Core.PatchesServerIntegration.AuthenticablePatchingServerHandlerBase>")]
    public void A_name_that_is_not_registered_creates_nothing_and_says_so_once(string? name, string expectedLine)
    {
        using var t = new ServerTestEngine();

        Assert.Null(PatchesServerHandlerFactory.GetCreate(name));

        Assert.Equal([expectedLine], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_substitute_answers_every_name_while_its_scope_lives_and_scopes_restore_in_order()
    {
        using var t = new ServerTestEngine();
        var outer = new ExposedHandler();
        var inner = new ExposedHandler();

        using (PatchesServerHandlerFactory.Substitute(outer))
        {
            Assert.All(new[] { HttpName, "NoSuchBackend", "", null }, name => Assert.Same(outer, PatchesServerHandlerFactory.GetCreate(name)));

            var innerScope = PatchesServerHandlerFactory.Substitute(inner);
            Assert.Same(inner, PatchesServerHandlerFactory.GetCreate(FtpName));
            innerScope.Dispose();
            Assert.Same(outer, PatchesServerHandlerFactory.GetCreate(FtpName));

            // Disposing an ended scope again must not undo the outer one.
            innerScope.Dispose();
            Assert.Same(outer, PatchesServerHandlerFactory.GetCreate(FtpName));
        }

        Assert.IsType<HttpServerHandler>(PatchesServerHandlerFactory.GetCreate(HttpName));
        Assert.Null(PatchesServerHandlerFactory.GetCreate("NoSuchBackend"));
        Assert.Equal(["PatchingServerHandlerFactory: Failed to obtain patching handler type for name <NoSuchBackend>"], t.Lines(LogLevel.Error));
        Assert.Equal("handler", Assert.Throws<ArgumentNullException>(() => PatchesServerHandlerFactory.Substitute(null!)).ParamName);
    }

    [Theory]
    [InlineData("DeltaPatches/p1.delta", "DeltaPatches_p1.delta")]
    [InlineData("a/b/c.bin", "a_b_c.bin")]
    [InlineData("manifest.json.drsig", "manifest.json.drsig")]
    public void Flattening_replaces_every_folder_separator_and_nothing_else(string path, string expected)
    {
        using var t = new ServerTestEngine();

        Assert.Equal(expected, ExposedHandler.Flatten(path));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Flattening_an_empty_path_answers_it_unchanged_with_one_error_line()
    {
        using var t = new ServerTestEngine();

        Assert.Equal(string.Empty, ExposedHandler.Flatten(string.Empty));

        Assert.Equal(["PatchesServerHandlerBase: Invalid param"], t.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IPhonePlayer")]
    [InlineData(RuntimePlatform.WindowsPlayer, "WindowsPlayer")]
    [InlineData(RuntimePlatform.OSXPlayer, "OSXPlayer")]
    [InlineData(RuntimePlatform.LinuxPlayer, "LinuxPlayer")]
    [InlineData(RuntimePlatform.Other, "Other")]
    public void The_platform_name_is_the_running_engines(RuntimePlatform platform, string expected)
    {
        using var t = new ServerTestEngine(platform);

        Assert.Equal(expected, ExposedHandler.PlatformName());
    }

    [Fact]
    public void The_lock_probe_asks_for_the_lock_file_in_the_running_platforms_folder()
    {
        using var t = new ServerTestEngine(RuntimePlatform.Android);
        var handler = new ExposedHandler();

        Assert.True(t.Run(handler.IsLockfilePresentOnServerAsync));

        Assert.Equal([("qel.lockfile", "Android")], handler.Probes);
    }

    [Fact]
    public void A_handler_that_cannot_resume_answers_the_whole_file_from_zero_for_any_offset()
    {
        using var t = new ServerTestEngine();
        var handler = new ExposedHandler();

        var partial = t.Run(() => handler.GetFileStreamFromOffsetAsync("present", 2));

        Assert.NotNull(partial);
        Assert.Equal(0, partial.StartOffset);
        Assert.Equal([1, 2, 3], t.ReadAll(partial.Stream));
        Assert.Null(t.Run(() => handler.GetFileStreamFromOffsetAsync("absent", 2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = handler.GetFileStreamFromOffsetAsync("present", -1); });
    }

    [Theory]
    [InlineData(SslPolicyErrors.None, null)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, "SSL Certificate Validation Errors: RemoteCertificateChainErrors")]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors,
        "SSL Certificate Validation Errors: RemoteCertificateNameMismatch, RemoteCertificateChainErrors")]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable,
        "SSL Certificate Validation Errors: RemoteCertificateNotAvailable, RemoteCertificateNameMismatch, RemoteCertificateChainErrors")]
    public void The_certificate_decision_accepts_only_a_certificate_without_failures(SslPolicyErrors errors, string? expectedLine)
    {
        using var t = new ServerTestEngine();

        var accepted = new ExposedSecureHandler().Decide(errors);

        Assert.Equal(expectedLine is null, accepted);
        Assert.Equal(expectedLine is null ? [] : [expectedLine], t.Lines(LogLevel.Error));
    }

    /// <summary>Opens the base's protected helpers, and records the probes it is asked for.</summary>
    private sealed class ExposedHandler : PatchesServerHandlerBase
    {
        public List<(string FileName, string PlatformFolder)> Probes { get; } = new();

        public static string Flatten(string path) => FormatToDotFolderHierarchy(path);

        public static string PlatformName() => GetRuntimePlatformName();

        /// <summary>"present" is a file of three bytes; nothing else is there.</summary>
        public override Task<Stream?> GetFileStreamFromServerAsync(string fileName) =>
            Task.FromResult<Stream?>(fileName == "present" ? new MemoryStream([1, 2, 3]) : null);

        public override Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder)
        {
            Probes.Add((fileName, platformFolder));
            return Task.FromResult(true);
        }

        public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters) => throw new NotSupportedException();
    }

    private sealed class ExposedSecureHandler : AuthenticablePatchingServerHandlerBase
    {
        public bool Decide(SslPolicyErrors errors) => IsCertificateValid(this, null, null, errors);

        public override Task<Stream?> GetFileStreamFromServerAsync(string fileName) => throw new NotSupportedException();

        public override Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder) => throw new NotSupportedException();

        public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters) => throw new NotSupportedException();
    }
}
