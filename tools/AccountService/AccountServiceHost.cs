using Microsoft.AspNetCore.Http.Features;
using Morvane.Tools.AccountService.Storage;

namespace Morvane.Tools.AccountService;

/// <summary>
/// The account service: one address, "/", taking the game's two URL-encoded forms by POST and
/// answering plain text. It listens on loopback unless told otherwise (--urls), keeps every
/// account in its store, migrates the store's schema before it takes the first request, and
/// bounds what a request may send.
/// </summary>
public static class AccountServiceHost
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The largest form body taken: ample for the longest name and password, URL-encoded.</summary>
    public const int MaximumBodyBytes = 16 * 1024;

    public static Task<WebApplication> CreateAsync(string[] args) => CreateAsync(args, time: null);

    /// <param name="time">The clock the login throttle reads; the system's when null.</param>
    internal static async Task<WebApplication> CreateAsync(string[] args, TimeProvider? time)
    {
        ArgumentNullException.ThrowIfNull(args);
        var builder = WebApplication.CreateSlimBuilder(args);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"]) && string.IsNullOrEmpty(builder.Configuration["https_ports"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaximumBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 8;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 4 * 1024;
            f.MultipartBodyLengthLimit = MaximumBodyBytes;
            f.BufferBody = false;
        });

        var options = builder.Configuration.GetSection(AccountOptions.Section).Get<AccountOptions>() ?? new AccountOptions();
        options.Validate();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton<IAccountStore>(_ => string.IsNullOrEmpty(options.PostgreSql)
            ? new SqliteAccountStore(string.IsNullOrEmpty(options.DataFolder) ? AccountOptions.DefaultDataFolder() : options.DataFolder)
            : new PostgresAccountStore(options.PostgreSql));
        builder.Services.AddSingleton<Accounts>();

        var app = builder.Build();
        var store = app.Services.GetRequiredService<IAccountStore>();
        app.Logger.LogInformation("Accounts: storing accounts in {Where}.", store switch
        {
            SqliteAccountStore sqlite => "SQLite file " + sqlite.FilePath,
            PostgresAccountStore postgres => postgres.Description,
            _ => store.GetType().Name,
        });
        try
        {
            await store.MigrateAsync(CancellationToken.None);
        }
        catch
        {
            // A store that cannot be reached or upgraded leaves no half-built service behind.
            await app.DisposeAsync();
            throw;
        }

        app.MapPost("/", Answer);
        return app;
    }

    private static async Task<IResult> Answer(HttpRequest request, Accounts accounts, CancellationToken cancellationToken)
    {
        if (!request.HasFormContentType)
        {
            return Results.Text(AccountAnswers.UnknownRequest, statusCode: StatusCodes.Status400BadRequest);
        }

        // Kept in memory (the body limit bounds it) so that a form the reader refuses can be
        // looked at again: it refuses an encoded NUL with the same exception as a form over a limit.
        request.EnableBuffering(MaximumBodyBytes, MaximumBodyBytes);
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(cancellationToken);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            if (e is InvalidDataException && await HoldsNulAsync(request, cancellationToken))
            {
                return Results.Text(AccountAnswers.NulCharacter, statusCode: StatusCodes.Status400BadRequest);
            }

            // Over a form limit or the body limit.
            return Results.Text(AccountAnswers.FormTooLarge, statusCode: StatusCodes.Status413PayloadTooLarge);
        }

        // The reader refuses an encoded NUL but passes a raw one.
        if (form.Any(field => field.Value.ToString().Contains('\0', StringComparison.Ordinal)))
        {
            return Results.Text(AccountAnswers.NulCharacter, statusCode: StatusCodes.Status400BadRequest);
        }

        if (form.TryGetValue("newAccountUsername", out var newName))
        {
            return Text(await accounts.RegisterAsync(newName.ToString(), form["newAccountPassword"].ToString(), cancellationToken));
        }

        if (form.TryGetValue("loginUsername", out var name))
        {
            return Text(await accounts.LoginAsync(name.ToString(), form["loginPassword"].ToString(), Accounts.ClientKey(request.HttpContext.Connection.RemoteIpAddress), cancellationToken));
        }

        return Results.Text(AccountAnswers.UnknownRequest, statusCode: StatusCodes.Status400BadRequest);
    }

    /// <summary>Whether the URL-encoded body holds a NUL, raw or as "%00"; a body over the limit holds none as far as this tells.</summary>
    private static async Task<bool> HoldsNulAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        try
        {
            request.Body.Position = 0;
            using var body = new MemoryStream();
            await request.Body.CopyToAsync(body, cancellationToken);
            var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
            return bytes.Contains((byte)0) || bytes.IndexOf("%00"u8) >= 0;
        }
        catch (BadHttpRequestException)
        {
            return false;
        }
    }

    private static IResult Text(string answer) => Results.Text(answer, "text/plain; charset=utf-8");
}
