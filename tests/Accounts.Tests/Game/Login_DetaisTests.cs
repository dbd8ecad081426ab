using Morvane.Accounts.Tests.Support;
using Morvane.LoginSystem;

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
            Assert.Equal(string.Empty, game.Label("PlayerId").Text); // refreshed only when the screen starts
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
