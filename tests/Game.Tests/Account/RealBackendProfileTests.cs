/*
 * Signs a new player up, opens the profile panel and checks that it shows what the backend holds
 * after a save, a change in the database or a picture upload. SignedInHome does the shared start:
 * it registers the panel, signs in and clears the notice, and the caller disposes the host it
 * returns. The phone numbers differ between tests and between theory rows.
 */
using Game.Tests.Support;
using LudoTarang.Backend;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Account;

/// <summary>The profile panel on the home screen against the real backend on loopback.</summary>
public sealed class RealBackendProfileTests : IAsyncLifetime
{
    private LiveServices _backend = null!;

    public async Task InitializeAsync()
        => _backend = await LiveServices.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>Signs a new player up through the development inbox and waits for the home screen.</summary>
    internal static AccountHost SignedInHome((string Key, Func<Node, Node> Build) panel, string backendRoot, string phone, string name)
    {
        var app = new AccountHost(backendRoot);
        // Registered before the sign-in starts, so the builder is in place by the time Home opens.
        app.Host.Context.Panels[panel.Key] = panel.Build;
        DevSignIn.Start(app.Host, phone, name);
        // Start does not wait for Home, so this moves time on in steps of 0.05, at most 200 of
        // them or ten seconds. The assert then reports the scene it got stuck on.
        for (int i = 0; i < 200 && app.Host.Scenes.Active?.Name != "Home"; i++) app.Advance(0.05);
        Assert.Equal("Home", app.Scene.Name);
        app.Settle();
        app.Tap("NoticeOk");
        return app;
    }

    /// <summary>
    /// Looks below the named window, so a Card/Message in another window is not read by mistake.
    /// </summary>
    private static string Message(AccountHost app, string window) => app.Find(window).Find("Card/Message")!.Require<Text>().text;

    [Fact]
    public void Bank_details_say_so_plainly_show_at_once_and_are_not_called_verified()
    {
        using var app = SignedInHome((ProfilePanel.Key, ProfilePanel.Build), _backend.BaseUrl, "9822200001", "Asha");
        app.Tap("ProfileTab");
        Assert.Equal("Unverified", app.TextOf("bankstatustext"));
        app.Tap("BankDetailsButton");
        app.Type("bankname", "State Bank");
        app.Type("accountnumber", "123456789012");
        app.Type("reaccountnumber", "123456789012");
        app.Type("ifsc", "SBIN0001234");
        app.Type("holdername", "Asha Rao");
        app.Tap("UpdateBank");
        app.Settle();

        Assert.Equal("Bank Details Updated Successfully", Message(app, "Alertwindow"));
        // No wait for the next 4-second poll.
        app.Host.Step(0);
        // The first three and last four digits stay and the five between are masked: 123456789012
        // becomes 123XXXXX9012.
        Assert.Equal("123XXXXX9012", app.TextOf("bank_ac_no"));
        // The wording differs from the "Unverified" shown before details were saved, so this also
        // proves that the status text was refreshed.
        Assert.Equal("Not verified", app.TextOf("bankstatustext"));
    }

    [Fact]
    public async Task The_profile_shows_the_counts_the_backend_holds_and_follows_them_while_open()
    {
        using var app = SignedInHome((ProfilePanel.Key, ProfilePanel.Build), _backend.BaseUrl, "9822200031", "Kabir");
        app.Tap("ProfileTab");
        (string, string, string, string, string) Counts() => (app.TextOf("GamesPlayedValue"), app.TextOf("GamesWonValue"),
            app.TextOf("WinRateValue"), app.TextOf("TwoPlayerWinsValue"), app.TextOf("FourPlayerWinsValue"));
        Assert.Equal(("0", "0", "0%", "0", "0"), Counts());

        // Matches end meanwhile: what the backend records shows at the next poll, without reopening.
        await _backend.SqlAsync("UPDATE players SET games_played = 9, two_wins = 4, four_wins = 1 WHERE phone = @phone", new { phone = "9822200031" });
        // Just over the four-second poll interval, so one poll falls within it.
        app.Advance(4.2);
        // Games won and the rate are derived: 4 + 1 = 5 wins, and 5 of 9 is 55.6, shown as 56%.
        Assert.Equal(("9", "5", "56%", "4", "1"), Counts());
    }

    /// <summary>
    /// In typed, {0} stands for the file's path, so the rows try it bare, in quotes and as a file
    /// URL. In the chooser row nothing is typed, and typed serves just to build the phone number.
    /// </summary>
    [Theory]
    [InlineData(false, "{0}")]
    [InlineData(false, "\"{0}\"")]
    [InlineData(false, "file://{0}")]
    [InlineData(true, "{0}")]
    public void Change_picture_offers_the_chooser_or_a_path_field_and_uploads_the_file(bool chooser, string typed)
    {
        string file = Path.Combine(_backend.Options.DataDir, "me.png");
        File.WriteAllBytes(file, Convert.FromBase64String(StandInServer.Png1x1));
        // The last two digits keep the rows apart: the typed patterns are 3, 5 and 10 characters
        // long, giving 23, 25 and 20, and the chooser row gives 13.
        using var app = SignedInHome((ProfilePanel.Key, ProfilePanel.Build), _backend.BaseUrl, "98222000" + (chooser ? "1" : "2") + typed.Length % 10, "Meera");
        app.Platform.CanPickFile = chooser;
        app.Platform.NextPickedFile = file;
        app.Tap("ProfileTab");
        // Kept to compare by reference after the upload; a new picture must be another Sprite
        // object.
        var before = app.Find("avatar").Require<Image>().Sprite;
        app.Tap("GetPictureFromGallery");
        if (!chooser)
        {
            Assert.True(app.Visible("PicturePathWindow"));
            app.Paste("PicturePath", string.Format(System.Globalization.CultureInfo.InvariantCulture, typed, file));
            app.Tap("UsePicture");
            Assert.False(app.Visible("PicturePathWindow"));
        }
        app.Settle();
        Assert.True(app.Visible("Dialog"), "the upload was not confirmed");
        Assert.NotSame(before, app.Find("avatar").Require<Image>().Sprite);
        // The file sent is a .png, so a .jpg ending cannot be the local path stored as it was.
        Assert.EndsWith(".jpg", app.Prefs.GetString("pic_url"));
    }
}
