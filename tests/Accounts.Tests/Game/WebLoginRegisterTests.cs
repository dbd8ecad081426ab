/*
 * Drives the account screen through a GameHost that the tests step by hand, then checks the text
 * on screen, the active scene, the saved accountusername key and the log. Some tests run the real
 * service over a store. Others use a stub with scripted answers, so the client's reading of a
 * reply is tested by itself. A service or stub starts before the game, because the host takes its
 * address. Hosts built on the same TempHome share saved preferences, which is how a restart of the
 * game is played.
 */
extern alias service;

using System.Net;
using System.Net.Sockets;
using Morvane.Accounts.Tests.Support;
using Morvane.PhpLoginSystem;
using service::Morvane.Tools.AccountService;

namespace Morvane.Accounts.Tests.Game;

/// <summary>The account screen of the built-in scene, stepped headless, against the real service and against stubs.</summary>
public sealed class WebLoginRegisterTests(PostgresFixture postgres)
{
    /// <summary>
    /// Distinctive enough that finding it in a log line or the preferences file means it leaked,
    /// not that it matched by chance.
    /// </summary>
    private const string Password = "Ghat-Section-Pass 9";

    /// <summary>
    /// Three hosts run in turn over one home: the first registers and logs in, the second finds the
    /// login and logs out, the third finds the logout.
    /// </summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_new_player_registers_logs_in_and_the_login_and_logout_survive_restarts(StoreKind kind)
    {
        await using var store = await ServiceStore.CreateAsync(kind, postgres);
        await using var running = await RunningService.StartAsync(store);
        using var home = new TempHome();
        var url = running.BaseUrl.ToString();

        using (var game = new GameHost(home.Path, url))
        {
            Assert.Equal(WebLoginRegister.NotLoggedInText, game.Info);
            Assert.True(game.Field("PasswordField").Password);

            game.Enter("anna", Password);
            game.ClickAndWait("RegisterButton");
            Assert.Equal("Response = " + AccountAnswers.Registered, game.Info);

            // Differs from the registered name in case alone, so this also shows that the service
            // ignores case when it looks for a taken name.
            game.Enter("Anna", "another");
            game.ClickAndWait("RegisterButton");
            Assert.Equal("Response = " + AccountAnswers.NameTaken, game.Info);

            game.Enter("anna", Password + "?");
            game.ClickAndWait("LoginButton");
            Assert.Equal(WebLoginRegister.LoginFailedText, game.Info);
            Assert.Equal(string.Empty, game.Engine.KeyValues.GetString("accountusername"));

            game.Enter("anna", Password);
            game.ClickAndWait("LoginButton");
            Assert.Equal(GameHost.PublicSceneName, game.ActiveScene);
            Assert.Equal("anna", game.Engine.KeyValues.GetString("accountusername"));
            game.Frames(1);
            Assert.Equal("You are loged in = anna", game.Info); // the public scene's own line
            game.Click("ContinueButton");
            Assert.Equal("MainMenu", game.ActiveScene);

            // The comparison covers order and count, so neither the failed nor the successful
            // login may log a line with this prefix.
            Assert.Equal(
                ["Response = " + AccountAnswers.Registered, "Response = " + AccountAnswers.NameTaken],
                game.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Response = ", StringComparison.Ordinal)));
            Assert.All(game.AllLogText, line => Assert.DoesNotContain(Password, line));
        }

        // Nothing is typed here: the name on screen comes from what the first host saved under the
        // same home.
        using (var restarted = new GameHost(home.Path, url))
        {
            Assert.Equal("You are loged in = anna", restarted.Info);
            Assert.Equal("anna", restarted.Accounts.CurrentUsername);
            restarted.Click("LogoutButton");
            Assert.Equal(WebLoginRegister.LoggedOutText, restarted.Info);
            Assert.Equal(string.Empty, restarted.Accounts.CurrentUsername);
        }

        using var again = new GameHost(home.Path, url);
        Assert.Equal(WebLoginRegister.NotLoggedInText, again.Info);
        // The key is still there after a logout, so code that asks whether someone is logged in
        // must look at its value, not its presence.
        Assert.True(again.Engine.KeyValues.HasKey("accountusername"));
        Assert.DoesNotContain(Password, File.ReadAllText(home.PreferencesFile));
    }

    [Fact]
    public async Task An_account_outlives_a_restart_of_the_service_and_its_store()
    {
        await using var store = await ServiceStore.CreateAsync(StoreKind.Sqlite, postgres);
        using var home = new TempHome();
        // The block closes the game and then the first service before the second one opens the
        // same store.
        await using (var first = await RunningService.StartAsync(store))
        {
            using var game = new GameHost(home.Path, first.BaseUrl.ToString());
            game.Enter("bela", Password);
            game.ClickAndWait("RegisterButton");
            Assert.Equal("Response = " + AccountAnswers.Registered, game.Info);
        }

        await using var second = await RunningService.StartAsync(store);
        using var later = new GameHost(home.Path, second.BaseUrl.ToString());
        later.Enter("bela", Password);
        later.ClickAndWait("LoginButton");
        Assert.Equal(GameHost.PublicSceneName, later.ActiveScene);
        Assert.Equal("bela", later.Engine.KeyValues.GetString("accountusername"));
    }

    [Fact]
    public void The_back_button_returns_to_the_start_menu()
    {
        using var home = new TempHome();
        using var game = new GameHost(home.Path, "http://127.0.0.1:9/");

        game.Click("BackButton");

        Assert.Equal("MainMenu", game.ActiveScene);
        // Changing the scene must also remove the screen's component, not just switch the active
        // name.
        Assert.Null(game.Engine.FindObjectOfType<WebLoginRegister>());
    }

    /// <summary>
    /// Near misses of the success answer. Trimming the reply, or parsing it as a number or a truth
    /// value, would let some of these rows log in.
    /// </summary>
    public static TheoryData<int, string> AnswersThatAreNotSuccess() => new()
    {
        { 200, "1 " },
        { 200, "true" },
        { 200, " 1" },
        { 200, "1\n" },
        { 200, string.Empty },
        { 500, "<html>Internal Server Error</html>" },
    };

    [Theory]
    [MemberData(nameof(AnswersThatAreNotSuccess))]
    public async Task Only_the_exact_answer_1_logs_in(int status, string answer)
    {
        await using var stub = await StubService.StartAsync(_ => Task.FromResult((status, answer)));
        using var home = new TempHome();
        using var game = new GameHost(home.Path, stub.BaseUrl);
        game.Enter("chitra", Password);

        game.ClickAndWait("LoginButton");

        Assert.Equal(WebLoginRegister.LoginFailedText, game.Info);
        Assert.Equal("Accounts", game.ActiveScene);
        // Stricter than checking for a blank name: a failed login must not write the key at all.
        Assert.False(game.Engine.KeyValues.HasKey("accountusername"));
    }

    [Fact]
    public async Task The_forms_carry_their_fields_in_order_exactly_as_typed()
    {
        await using var stub = await StubService.StartAsync(_ => Task.FromResult((200, "1")));
        using var home = new TempHome();
        using var game = new GameHost(home.Path, stub.BaseUrl);
        // Outer spaces would be lost by trimming, and & = + % each have a meaning in form
        // encoding, so a missed escape changes the decoded fields.
        game.Enter(" dev a ", "p w&=+%");

        // Registering goes first because the stub's "1" makes the login succeed, and that leaves
        // the screen. The second form also relies on the typed text staying in the fields after
        // the first.
        game.ClickAndWait("RegisterButton");
        game.ClickAndWait("LoginButton");

        Assert.Equal(
            [
                [("newAccountUsername", " dev a "), ("newAccountPassword", "p w&=+%")],
                [("loginUsername", " dev a "), ("loginPassword", "p w&=+%")],
            ],
            stub.Bodies.Select(Fields).ToArray());
        Assert.Equal(" dev a ", game.Engine.KeyValues.GetString("accountusername"));
        Assert.Equal(GameHost.PublicSceneName, game.ActiveScene);
    }

    [Fact]
    public async Task Two_overlapping_requests_complete_on_their_own_and_the_last_to_complete_stays_on_screen()
    {
        // Holds the login's answer back until the test releases it. The option keeps SetResult
        // from running the stub's continuation inline on the test's thread.
        var slowLogin = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var stub = await StubService.StartAsync(body => body.StartsWith("loginUsername=", StringComparison.Ordinal)
            ? slowLogin.Task
            : Task.FromResult((200, "registered second")));
        using var home = new TempHome();
        using var game = new GameHost(home.Path, stub.BaseUrl);
        game.Enter("dhruv", Password);

        game.Click("LoginButton");
        // Waits until the login has reached the stub, so the registration really overlaps it and
        // the order of the two is fixed.
        game.StepUntil(() => stub.Bodies.Count == 1);
        game.ClickAndWait("RegisterButton");
        Assert.Equal("Response = registered second", game.Info);

        slowLogin.SetResult((200, "no"));
        // The login was sent first but finishes last, so its line replaces the registration's.
        game.StepUntil(() => game.Info == WebLoginRegister.LoginFailedText);
        Assert.Equal(2, stub.Bodies.Count);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level >= Morvane.Platform.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_shows_a_line_instead_of_leaving_the_screen_waiting()
    {
        using var home = new TempHome();
        using var game = new GameHost(home.Path, $"http://127.0.0.1:{ClosedPort()}/");
        game.Enter("esha", Password);

        game.ClickAndWait("LoginButton");
        Assert.Equal(WebLoginRegister.UnreachableText, game.Info);
        game.Enter("esha", Password);
        // Logging out replaces the unreachable text, so seeing that text again must come from the
        // registration and not from the earlier login.
        game.Click("LogoutButton");
        game.ClickAndWait("RegisterButton");
        Assert.Equal(WebLoginRegister.UnreachableText, game.Info);

        var errors = game.Log.Entries.Where(e => e.Level == Morvane.Platform.Logging.LogLevel.Error).Select(e => e.Message).ToArray();
        // One error for each of the two failed requests.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("refused", e, StringComparison.OrdinalIgnoreCase));
        Assert.All(game.AllLogText, line => Assert.DoesNotContain(Password, line));
        Assert.Equal(string.Empty, game.Engine.KeyValues.GetString("accountusername"));
    }

    /// <summary>
    /// Splits before decoding, since an escaped &amp; or = inside a value is still %26 or %3D at
    /// that point. For example, loginPassword=p+w%26%3D%2B%25 gives ("loginPassword", "p
    /// w&amp;=+%"). Each pair must contain an equals sign.
    /// </summary>
    private static (string, string)[] Fields(string body) =>
        body.Split('&').Select(pair => pair.Split('=')).Select(kv => (Decode(kv[0]), Decode(kv[1]))).ToArray();

    private static string Decode(string text) => WebUtility.UrlDecode(text);

    /// <summary>
    /// Gets a port that refuses connections: port 0 makes the system choose a free one, and
    /// stopping the listener leaves nobody on it. The number must be read after Start, because
    /// until then it is still 0.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
