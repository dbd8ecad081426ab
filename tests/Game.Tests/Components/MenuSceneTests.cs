/*
 * Plays the start menu as a player would: each test loads the "MainMenu" scene, finds buttons and
 * texts by object name, clicks, and checks active objects, label texts and stored values. Money,
 * purchases, the chosen train and the content source live in the key-value store under keys such
 * as "Cash", "train" and "QEL_Loader", so a test can pose as a returning player by setting them
 * before the load. Some effects are asserted straight after a click, while others, such as a
 * change of scene, need frames to pass first.
 */
using Morvane.Game.Tests.Support;
using Morvane.Platform.Logging;
using Morvane.Platform.Ui;
using Morvane.ShopSystem;

namespace Morvane.Game.Tests.Components;

public sealed class MenuSceneTests
{
    /// <summary>
    /// Looks up the object's name in the scene, not the caption: "Buy LHB" is captioned "Buy :
    /// 200". Renaming an object in the scene breaks these tests.
    /// </summary>
    private static UiButton Button(GameHost host, string name) => host.Component<UiButton>(name);

    [Fact]
    public void The_menu_loads_cleanly_and_a_new_player_gets_welcome_coins_once()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        host.Frames(2);

        Assert.Empty(host.Problems);
        Assert.Equal("RS 500", host.Component<UiText>("Balance").Text);

        // 20 is below the welcome sum, so a second gift would show up as 500 or 520 after the
        // reload.
        host.Engine.KeyValues.SetInt("Cash", 20);
        host.Load("MainMenu");
        host.Frames();
        Assert.Equal("RS 20", host.Component<UiText>("Balance").Text);
    }

    [Fact]
    public void A_buy_button_charges_only_its_own_item_and_is_gone_before_it_can_charge_again()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        Button(host, "Shop").Click();
        host.Frames(2);
        var buyLhb = Button(host, "Buy LHB");
        var buyWdp4 = Button(host, "Buy WDP-4");
        Assert.Equal(("Buy : 200", "Buy : 300"), (buyLhb.Caption!.Text, buyWdp4.Caption!.Text));
        // A new player has bought nothing, yet the WAP-4 is already not for sale.
        Assert.False(Button(host, "Buy WAP-4").GameObject.ActiveSelf);

        buyLhb.Click();
        host.Frames();

        // 500 welcome coins less the LHB's 200 leave 300. The purchase itself is stored as 1 under
        // the item's name, and the other item's key stays 0.
        Assert.Equal(300, host.Engine.KeyValues.GetInt("Cash"));
        Assert.Equal(1, host.Engine.KeyValues.GetInt("LHB"));
        Assert.Equal(0, host.Engine.KeyValues.GetInt("WDP-4"));
        Assert.False(buyLhb.GameObject.ActiveSelf);
        // The variable still refers to the hidden button. A click that got through would take
        // another 200 and leave 100.
        buyLhb.Click();
        Assert.Equal(300, host.Engine.KeyValues.GetInt("Cash"));

        // 300 is not more than the WDP-4's price: its button shows but does not press.
        Assert.False(buyWdp4.Interactable);
        buyWdp4.Click();
        Assert.Equal(300, host.Engine.KeyValues.GetInt("Cash"));
        // Owning the LHB coaches opens their pairing with the WAP-4, but the pairing with the
        // WDP-4 stays closed while that locomotive is unbought.
        Assert.True(Button(host, "WAP-4 with LHB coaches").Interactable);
        Assert.False(Button(host, "WDP-4 with LHB coaches").Interactable);
    }

    [Fact]
    public void Choosing_a_train_stores_it_and_shows_its_previews()
    {
        using var host = new GameHost();
        // Marks the WDP-4 as bought in the same way a purchase does, so that its pairings can be
        // pressed.
        host.Engine.KeyValues.SetInt("WDP-4", 1);
        host.Load("MainMenu");
        host.Frames();

        Button(host, "WDP-4 with ICF coaches").Click();
        host.Frames();

        Assert.Equal(2, host.Engine.KeyValues.GetInt("train"));
        Assert.Contains("train2", host.Lines(LogLevel.Info));
        Assert.Equal((false, true, true, false), (host.Object("WAP-4 preview").ActiveSelf, host.Object("WDP-4 preview").ActiveSelf, host.Object("ICF preview").ActiveSelf, host.Object("LHB preview").ActiveSelf));
        Assert.Equal("Selected: WDP-4 with ICF coaches", host.Component<UiText>("Selected").Text);
    }

    [Fact]
    public void Choose_train_closes_the_open_train_panel_and_opens_it_again()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        var panel = host.Object("Choose your train");
        Assert.True(panel.ActiveSelf);

        // The panel is open when the menu loads, so the first press closes it and the second opens
        // it.
        Button(host, "Choose train").Click();
        Assert.False(panel.ActiveSelf);
        Button(host, "Choose train").Click();
        Assert.True(panel.ActiveSelf);

        Button(host, "Shop").Click();
        // With the shop in front, the same button must bring the train panel up and put the shop
        // away, not act as a plain on/off switch.
        Button(host, "Choose train").Click();
        // The shop panel is reached through its title: the title's parent is the panel.
        var shopPanel = host.Object("Shop title").Transform.Parent!.GameObject;
        Assert.Equal((true, false), (panel.ActiveSelf, shopPanel.ActiveSelf));
    }

    /// <summary>
    /// The stored number holds two choices: half of it, rounded down, gives the locomotive (0
    /// WAP-4, 1 WDP-4) and the remainder gives the coaches (0 ICF, 1 LHB). For example 2 is 1
    /// remainder 0, the WDP-4 with ICF coaches.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, true, false)]
    [InlineData(1, true, false, false, true)]
    [InlineData(2, false, true, true, false)]
    [InlineData(3, false, true, false, true)]
    public void The_start_menu_shows_the_train_last_chosen_and_hide_coaches_hides_every_coach(int train, bool wap4, bool wdp4, bool icf, bool lhb)
    {
        using var host = new GameHost();
        host.Engine.KeyValues.SetInt("train", train);
        host.Load("MainMenu");
        host.Frames();
        string[] previews = ["WAP-4 preview", "WDP-4 preview", "ICF preview", "ICF preview 2", "LHB preview"];

        // The ICF coaches have two preview objects that must switch together, so icf is expected
        // twice.
        Assert.Equal([wap4, wdp4, icf, icf, lhb], previews.Select(n => host.Object(n).ActiveSelf));

        Button(host, "Hide coaches").Click();
        Assert.Equal([wap4, wdp4, false, false, false], previews.Select(n => host.Object(n).ActiveSelf));
        // Shows both ICF previews whatever train is stored, and leaves the locomotive previews as
        // they were.
        Button(host, "Show ICF").Click();
        Assert.Equal([wap4, wdp4, true, true, false], previews.Select(n => host.Object(n).ActiveSelf));
    }

    [Fact]
    public void The_marketplace_notice_stays_on_its_dark_backdrop_until_another_panel_is_opened()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        var notice = host.Component<UiText>("Notice");
        var backdrop = host.Object("Notice backdrop");
        Assert.False(backdrop.ActiveSelf);

        Button(host, "Mod marketplace").Click();
        host.Frames(3);
        Assert.Equal(ModMarketplace.UnavailableText, notice.Text);
        Assert.True(backdrop.ActiveSelf);

        // Under the whole text, and dark and opaque enough that any background stays behind it.
        var text = notice.GetRect(host.Graphics);
        var under = backdrop.GetComponent<UiImage>()!;
        var box = under.GetRect(host.Graphics);
        Assert.True(box.X <= text.X && box.Y <= text.Y && box.Right >= text.Right && box.Bottom >= text.Bottom, $"{box} does not cover {text}");
        // The box was compared with the label's rectangle only; zero overflow adds that the words
        // stay inside that rectangle.
        Assert.Equal((0f, 0f), notice.Overflow(host.Graphics));
        // A sum below 0.4 over three channels means an average under about 0.13, which is close to
        // black.
        Assert.True(under.Color.A >= 0.85f && under.Color.R + under.Color.G + under.Color.B < 0.4f, under.Color.ToString());
        var frame = host.Graphics.LastFrame.ToList();
        // LastFrame lists the drawing in order, so a smaller index lies underneath. FindIndex
        // gives -1 for a missing line, and the range check then fails whichever of the two is
        // absent.
        var drawnUnder = frame.FindIndex(l => l.StartsWith($"rect {box} ", StringComparison.Ordinal));
        // Only the first word is matched, so the check still holds if the text is drawn in several
        // pieces.
        var firstWords = "text \"" + ModMarketplace.UnavailableText.Split(' ')[0];
        Assert.InRange(drawnUnder, 0, frame.FindIndex(l => l.StartsWith(firstWords, StringComparison.Ordinal)) - 1);

        Button(host, "Settings").Click();
        host.Frames();
        Assert.Equal(string.Empty, notice.Text);
        // The text is already empty one frame after the click; the backdrop is given one frame
        // more to follow it.
        host.Frames();
        Assert.False(backdrop.ActiveSelf);
    }

    [Fact]
    public void The_account_panel_names_the_player_logged_in_each_time_it_opens()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        Button(host, "Account").Click();
        host.Frames();
        var note = host.Component<UiText>("Account note");
        Assert.StartsWith("Register or log in", note.Text, StringComparison.Ordinal);

        // The name is stored after the panel has been shown once. Going to the train panel and
        // back opens it a second time, and the note must be written anew then, not only on the
        // first opening.
        host.Engine.KeyValues.SetString(Morvane.Menu.AccountStatus.NameKey, "Anna");
        Button(host, "Choose train").Click();
        Button(host, "Account").Click();
        host.Frames();

        Assert.StartsWith("Logged in as Anna.", note.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_source_is_stored_and_the_loader_switches_on_that_downloader()
    {
        using var host = new GameHost();
        // Set before the menu loads, so that the FTP downloader switched on later is pointed at
        // this machine and not at an outside server.
        host.Engine.Overrides.SetText(typeof(Vrt.Halvesta.Core.QelConfigAPI).FullName!, nameof(Vrt.Halvesta.Core.QelConfigAPI.FtpServerAddress), "ftp://127.0.0.1:9/content");
        host.Load("MainMenu");
        Button(host, "Content updates").Click();
        host.Frames();
        Button(host, "Source FTP server").Click();
        Assert.Equal(1, host.Engine.KeyValues.GetInt("QEL_Loader"));
        Assert.Contains("QEL_Loader : 1", host.Lines(LogLevel.Info));

        // The scene change waits for the next frame; the chosen downloader is switched on when the loader starts.
        host.Frames(2);
        Assert.Equal("Loader", host.Engine.ActiveScene.Name);
        host.Frames();

        // Stored value 1 is the second downloader, FTP, counting from zero.
        Assert.Equal((false, true, false), (host.Object("HTTP downloader").ActiveSelf, host.Object("FTP downloader").ActiveSelf, host.Object("Bucket downloader").ActiveSelf));
        Assert.Contains("Activated QEL Loader : 1", host.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_account_button_opens_the_account_screens()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        Button(host, "Account").Click();
        host.Frames();

        Button(host, "Open account").Click();
        host.Frames(2);

        Assert.Equal("Accounts", host.Engine.ActiveScene.Name);
    }

    [Fact]
    public void Higher_quality_levels_see_further_and_draw_more_of_the_land()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        var settings = host.Object("Menu").GetComponent<SettingsManager>()!;
        (string Light, int Meshes) Frame(int level)
        {
            // A frame must be drawn between setting the level and reading LastFrame, or the
            // figures would belong to the previous level.
            settings.QualitySetting(level);
            host.Frames();
            // Single also demands that a frame has exactly one light line.
            return (host.Graphics.LastFrame.Single(l => l.StartsWith("light ", StringComparison.Ordinal)), host.Graphics.LastFrame.Count(l => l.StartsWith("mesh ", StringComparison.Ordinal)));
        }

        var low = Frame(0);
        var medium = Frame(1);
        var high = Frame(2);

        Assert.EndsWith("quality 0", low.Light);
        Assert.EndsWith("quality 2", high.Light);
        Assert.Contains("-380 ", low.Light);
        Assert.Contains("-900 ", high.Light);
        // Strictly rising counts are required, so two levels that draw the same amount fail.
        Assert.True(low.Meshes < medium.Meshes && medium.Meshes < high.Meshes, $"meshes drawn: {low.Meshes}, {medium.Meshes}, {high.Meshes}");
        // The label follows the last call, which set level 2.
        Assert.Equal("Quality: High", host.Component<UiText>("Quality label").Text);
    }
}
