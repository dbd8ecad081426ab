using Morvane.Accounts.Tests.Support;
using Morvane.LoginSystem;
using Morvane.PhpLoginSystem;

namespace Morvane.Accounts.Tests.Game;

/// <summary>The profile screen of the built-in scene: its clock labels and what it keeps.</summary>
public sealed class Login_DetaisTests
{
    private const string Unused = "http://127.0.0.1:9/";

    public static TheoryData<DateTime, string, string> Clock() => new()
    {
        { new DateTime(2024, 3, 7, 15, 5, 9), "03-05-09", "07-03-2024" },
        { new DateTime(2026, 12, 31, 0, 30, 0), "12-30-00", "31-12-2026" },
        { new DateTime(2025, 1, 1, 12, 0, 59), "12-00-59", "01-01-2025" },
        { new DateTime(2025, 11, 9, 9, 59, 1), "09-59-01", "09-11-2025" },
    };

    [Theory]
    [MemberData(nameof(Clock))]
    public void The_clock_labels_show_the_local_time_on_the_12_hour_clock_and_the_date(DateTime local, string time, string date)
    {
        using var home = new TempHome();
        using var game = new GameHost(home.Path, Unused, local);

        Assert.Equal((time, date), (game.Label("Time").Text, game.Label("Date").Text));
    }

    [Fact]
    public async Task The_player_row_names_the_account_logged_in_without_a_restart_and_the_saved_user_after_a_logout()
    {
        await using var stub = await StubService.StartAsync(_ => Task.FromResult((200, WebLoginRegister.SuccessAnswer)));
        using var home = new TempHome();
        using var game = new GameHost(home.Path, stub.BaseUrl);
        game.Field("ProfileUserField").Text = "farah";
        game.Click("SaveButton");
        game.StepUntil(() => game.Label("PlayerId").Text == "farah");

        game.Enter("anna", "Ghat-Section-Pass 9");
        game.ClickAndWait("LoginButton");
        Assert.Equal(GameHost.PublicSceneName, game.ActiveScene);
        game.Frames(1);
        game.Click("ContinueButton");
        game.Frames(1);
        game.Engine.LoadScene("Accounts");
        game.Frames(1);

        Assert.Equal(("anna", "farah"), (game.Label("PlayerId").Text, game.Label("SavedUser").Text));
        Assert.Equal(("anna", "farah"), (game.Engine.KeyValues.GetString(Login_Detais.AccountKey), game.Engine.KeyValues.GetString(Login_Detais.UserKey)));

        game.Click("LogoutButton");
        game.Frames(1);
        Assert.Equal("farah", game.Label("PlayerId").Text);
    }

    [Fact]
    public void Saving_the_profile_hashes_off_the_frame_loop_keeps_a_salted_hash_of_the_password_and_a_restart_shows_the_profile_with_the_mask()
    {
        const string Password = "Darjeeling-Loop 1879";
        using var home = new TempHome();
        using (var game = new GameHost(home.Path, Unused))
        {
            Assert.Equal(string.Empty, game.Label("SavedPassword").Text);
            game.Field("MailField").Text = "farah@example.org";
            game.Field("ProfileUserField").Text = "farah";
            var password = game.Field("ProfilePasswordField");
            password.Text = Password;
            Assert.Equal(new string('*', Password.Length), password.TextComponent!.Text);

            game.Click("SaveButton");

            // Hashed on the pool: the click returned at once, and the frame loop goes on while it runs.
            Assert.Equal(string.Empty, game.Label("SavedPassword").Text);
            game.StepUntil(() => game.Label("SavedPassword").Text.Length > 0);
            Assert.Equal(("farah@example.org", "farah", Login_Detais.PasswordMask), (game.Label("SavedMail").Text, game.Label("SavedUser").Text, game.Label("SavedPassword").Text));
            Assert.Equal("farah", game.Label("PlayerId").Text); // nobody is logged in: the saved user, without a restart
        }

        var saved = File.ReadAllText(home.PreferencesFile);
        Assert.DoesNotContain(Password, saved);

        using var restarted = new GameHost(home.Path, Unused);
        Assert.Equal(
            ("farah@example.org", "farah", "farah", Login_Detais.PasswordMask),
            (restarted.Label("SavedMail").Text, restarted.Label("SavedUser").Text, restarted.Label("PlayerId").Text, restarted.Label("SavedPassword").Text));
        var hash = restarted.Engine.KeyValues.GetString("pass_id");
        Assert.True(PasswordHash.Verify(Password, hash));
        Assert.False(PasswordHash.Verify(Password + " ", hash));
        Assert.True(PasswordHash.TryParse(hash, out var iterations, out _, out _));
        Assert.Equal(PasswordHash.DefaultIterations, iterations);
    }
}
