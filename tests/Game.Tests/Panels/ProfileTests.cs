using System.IO.Compression;
using System.Text;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Account;

namespace Game.Tests.Panels;

public sealed class ProfileTests
{
    /// <summary>
    /// The caller's callback runs after the seeding, so it can replace a stored value, and before
    /// the scene loads, so the panel finds everything in place.
    /// </summary>
    private static PanelTestApp Open(Action<PanelTestApp>? before = null)
    {
        var app = new PanelTestApp(ProfilePanel.Key, a =>
        {
            a.Prefs.SetString("PlayerName", "Asha Rao");
            a.Prefs.SetString("PlayerEmail", "asha@example.com");
            a.Prefs.SetString("PlayerPhone", "9876543210");
            before?.Invoke(a);
        });
        app.Show();
        return app;
    }

    private static PlayerInfoController Info(PanelTestApp app) => app.Panel.Require<PlayerInfoController>();

    /// <summary>
    /// Wins of both kinds are added: (2 + 1) / 8 is 37.5% and shows 38%, while 1 / 8 is 12.5% and
    /// shows 12%, where rounding half up would give 13%. The text "null" counts as zero, and zero
    /// games give 0% even with three wins.
    /// </summary>
    [Theory]
    [InlineData("2", "1", "8", "38%")]
    [InlineData("1", "0", "8", "12%")]
    [InlineData("0", "0", "0", "0%")]
    [InlineData("null", "null", "null", "0%")]
    [InlineData("3", "0", "0", "0%")]
    public void Win_rate_is_wins_over_games_rounded_half_to_even(string twoWins, string fourWins, string games, string shown)
    {
        using var app = Open();
        // Two-player wins sit at index 3 and four-player wins at 4. The number of games fills both
        // 1 and 5, so this test does not tell which one is read. The null picture leads to the
        // default avatar.
        Info(app).FillProfileData(null, "Asha Rao", new[] { "0", games, "0", twoWins, fourWins, games });
        Assert.Equal(shown, app.TextOf("WinRateValue"));
        Assert.Equal("Asha", app.TextOf("playername"));
        Assert.Equal(games, app.TextOf("GamesPlayedValue"));
        Assert.Equal(twoWins, app.TextOf("TwoPlayerWinsValue"));
        Assert.Same(PanelChromeAvatar(), app.Get<Image>("avatar").Sprite);
    }

    private static Picture PanelChromeAvatar() => LudoTarang.Game.PanelChrome.DefaultAvatar;

    /// <summary>
    /// The number of X marks is the length minus seven: none for seven digits, one for eight, five
    /// for twelve.
    /// </summary>
    [Theory]
    [InlineData("1234567", "1234567")]
    [InlineData("12345678", "123X5678")]
    [InlineData("123456789012", "123XXXXX9012")]
    [InlineData("", "")]
    public void Account_numbers_are_masked_between_the_first_three_and_the_last_four(string number, string masked)
        => Assert.Equal(masked, PlayerInfoController.MaskAccountNumber(number));

    [Fact]
    public void The_bank_status_line_is_unverified_until_an_account_is_on_record()
    {
        using var app = Open();
        Assert.Equal("Unverified", app.TextOf("bankstatustext"));
        Assert.Equal("Please fill your bank details", app.TextOf("bank_ac_no"));
        // The text "null" counts as no account, just like an unset value.
        app.Gm.ac_no = "null";
        // The status line follows the game manager only once a frame has run.
        app.Frames();
        Assert.Equal("Unverified", app.TextOf("bankstatustext"));
        app.Gm.ac_no = "123456789012";
        app.Frames();
        // On record is not verified: only the backend's word makes it so.
        Assert.Equal("Not verified", app.TextOf("bankstatustext"));
        app.Gm.bankVerified = true;
        app.Frames();
        Assert.Equal("Verified", app.TextOf("bankstatustext"));
        Assert.Equal("123XXXXX9012", app.TextOf("bank_ac_no"));
    }

    [Fact]
    public void Personal_details_come_from_the_store_and_empty_ones_are_refused_without_a_call()
    {
        using var app = Open(a => a.Backend.On("api/player/updateprofile", "{\"message\":\"Profile Updated\"}"));
        Assert.Equal("asha@example.com", app.Get<InputField>("useremail").text);
        Assert.Equal("Asha Rao", app.TextOf("playername2"));
        // Set directly, because typing would only add to the stored address.
        app.Get<InputField>("useremail").text = "";
        app.Tap("UpdateProfile");
        Assert.Equal("Please fill all details", app.Find("AlertDialog").Find("Card/Message")!.Require<Text>().text);
        // Lets a request that was wrongly sent arrive first; otherwise the empty check could pass
        // too early.
        app.SettleNetwork();
        Assert.Empty(app.Backend.Bodies("api/player/updateprofile"));

        app.Tap("OkButton");
        app.Type("useremail", "a@b.in");
        app.Tap("UpdateProfile");
        app.UntilCalls("api/player/updateprofile", 1);
        // Form encoding turns the space into + and the @ into %40. The player id 7 comes from the
        // PID that PanelTestApp stores.
        Assert.Equal("playerid=7&username=Asha+Rao&useremail=a%40b.in&userphone=9876543210", app.Backend.Bodies("api/player/updateprofile").Single());
        // This alert shows the message with its JSON quotes, while the bank alert shows it without
        // them.
        Assert.Equal("\"Profile Updated\"", app.Find("AlertDialog").Find("Card/Message")!.Require<Text>().text);
    }

    /// <summary>
    /// Each row breaks one rule. Ten digits are too few for an account number, where eleven pass in
    /// the next test. The IFSC rows have ten and twelve characters around the accepted eleven, so
    /// the field itself does not cut off the twelfth.
    /// </summary>
    [Theory]
    [InlineData("", "12345678901", "12345678901", "ABCD0123456", "Asha", "Please fill all Details..!")]
    [InlineData("SBI", "12345678901", "12345678902", "ABCD0123456", "Asha", "Account numbers not matched..!")]
    [InlineData("SBI", "1234567890", "1234567890", "ABCD0123456", "Asha", "Please enter valid Account Number..!")]
    [InlineData("SBI", "12345678901", "12345678901", "ABCD012345", "Asha", "Please enter valid IFSC Code..!")]
    [InlineData("SBI", "12345678901", "12345678901", "ABCD01234567", "Asha", "Please enter valid IFSC Code..!")]
    [InlineData("SBI", "12345678901", "12345678901", "ABCD0123456", "", "Please fill all Details..!")]
    public void Bad_bank_details_are_refused_with_their_message_and_nothing_is_sent(string bank, string ac, string repeat, string ifsc, string holder, string message)
    {
        using var app = Open();
        FillBank(app, bank, ac, repeat, ifsc, holder);
        app.Tap("UpdateBank");
        Assert.Equal(message, app.Find("Alertwindow").Find("Card/Message")!.Require<Text>().text);
        Assert.True(app.Visible("Alertwindow"));
        app.SettleNetwork();
        // Bank2 is stored when the details have been accepted, as the next test shows, so its
        // absence means nothing went through.
        Assert.False(app.Prefs.HasKey("Bank2"));
    }

    [Fact]
    public void Valid_bank_details_are_sent_in_order_and_mark_the_account_as_sent()
    {
        using var app = Open(a => a.Backend.On("api/player/updatebank", "{\"message\":\"Bank Details Updated\"}"));
        FillBank(app, "State Bank", "12345678901", "12345678901", "ABCD0123456", "Asha Rao");
        app.Tap("UpdateBank");
        app.UntilCalls("api/player/updatebank", 1);
        // The repeated account number serves only the comparison in the form and is not sent.
        Assert.Equal("playerid=7&bankname=State+Bank&ac_no=12345678901&ifsc=ABCD0123456&holder=Asha+Rao", app.Backend.Bodies("api/player/updatebank").Single());
        Assert.Equal("Bank Details Updated", app.Find("Alertwindow").Find("Card/Message")!.Require<Text>().text);
        Assert.False(app.Visible("BankDetailsWIndow"));
        Assert.Equal("1", app.Prefs.GetString("Bank2"));
    }

    /// <summary>
    /// Opens the bank window first, since the fields lie in it. An empty argument leaves its field
    /// untouched.
    /// </summary>
    private static void FillBank(PanelTestApp app, string bank, string ac, string repeat, string ifsc, string holder)
    {
        app.Tap("BankDetailsButton");
        if (bank.Length > 0) app.Type("bankname", bank);
        if (ac.Length > 0) app.Type("accountnumber", ac);
        if (repeat.Length > 0) app.Type("reaccountnumber", repeat);
        if (ifsc.Length > 0) app.Type("ifsc", ifsc);
        if (holder.Length > 0) app.Type("holdername", holder);
    }

    /// <summary>
    /// Filtering comes before the length limit: the phone number loses its plus sign and spaces,
    /// then keeps ten digits, country code included. The Devanagari digit in the account number is
    /// dropped like a letter.
    /// </summary>
    [Theory]
    [InlineData("accountnumber", "12ab-34 5६7", "123457")]
    [InlineData("ifsc", "AB CD-01₹23", "ABCD0123")]
    [InlineData("holdername", "Asha123 Rao", "Asha Rao")]
    [InlineData("userphone", "+91 98765 43210 55", "9198765432")]
    public void Pasted_text_keeps_what_the_field_accepts(string field, string pasted, string kept)
    {
        using var app = Open();
        if (field != "userphone") app.Tap("BankDetailsButton");
        // Clears the seeded value, which would otherwise use up the phone field's ten digits.
        app.Get<InputField>(field).text = "";
        app.Paste(field, pasted);
        Assert.Equal(kept, app.Get<InputField>(field).text);
    }

    [Fact]
    public void A_name_of_emoji_and_an_overlong_email_stay_within_their_limits()
    {
        using var app = Open();
        app.Get<InputField>("username").text = "";
        // Each family emoji is one text element made of eight chars, so the limit is checked in
        // text elements and not by string length.
        app.Paste("username", string.Concat(Enumerable.Repeat("👩‍👩‍👧", 60)));
        Assert.True(new System.Globalization.StringInfo(app.Get<InputField>("username").text).LengthInTextElements <= 40);
        app.Get<InputField>("useremail").text = "";
        app.Paste("useremail", new string('a', 500));
        Assert.Equal(80, app.Get<InputField>("useremail").text.Length);
    }

    [Fact]
    public void A_dropped_picture_is_uploaded_as_its_bytes_and_shown_when_the_backend_takes_it()
    {
        using var app = Open(a => a.Backend.On("api/player/profile/image/update", "{\"notice\":\"Image Updated\"}"));
        string file = Path.Combine(app.Dir, "me.png");
        File.WriteAllBytes(file, Png(4, 3));
        var edit = app.Panel.Require<EditProfileController>();
        edit.OnFileDropped(file);
        // No frame has run since the drop, so the loading sign must appear within the call itself.
        Assert.True(app.Visible("loading"));
        app.UntilCalls("api/player/profile/image/update", 1);
        var got = app.Backend.Received.Single(r => r.Path == "api/player/profile/image/update");
        Assert.StartsWith("multipart/form-data", got.ContentType);
        Assert.Contains("name=playerid", got.Body);
        Assert.Contains("name=profile_img; filename=pp7.jpg", got.Body);
        Assert.Contains("Content-Type: image/jpg", got.Body);
        Assert.Equal(app.Host.Config.ProfilePictureRootURL + "pp7.jpg", app.Prefs.GetString("pic_url"));
        // The panel, the game manager and the avatar image must share one picture object, not
        // equal copies.
        Assert.Same(edit.sprites, app.Gm.avatarMy);
        Assert.Same(edit.sprites, app.Get<Image>("avatar").Sprite);
        // The width of 4 is that of the dropped file, so the picture shown is the one uploaded.
        Assert.Equal(4, edit.sprites!.Width);
        Assert.False(app.Visible("loading"));
        Assert.True(app.Visible("Dialog"));
    }

    [Fact]
    public void A_picked_file_that_is_not_a_picture_or_is_missing_uploads_nothing()
    {
        using var app = Open();
        string file = Path.Combine(app.Dir, "notes.png");
        File.WriteAllText(file, "not a picture");
        // Three ways to get no picture: a text file with a .png name, a path that does not exist,
        // and a picker that returns no file.
        app.Platform.NextPickedFile = file;
        app.Tap("GetPictureFromGallery");
        app.Panel.Require<EditProfileController>().OnFileDropped(Path.Combine(app.Dir, "missing.png"));
        app.Platform.NextPickedFile = null;
        app.Tap("GetPictureFromGallery");
        app.SettleNetwork();
        Assert.Empty(app.Backend.Bodies("api/player/profile/image/update"));
        Assert.False(app.Visible("loading"));
    }

    [Fact]
    public void A_rejected_upload_keeps_the_old_picture()
    {
        // The request itself succeeds; the notice text alone makes this a refusal.
        using var app = Open(a => a.Backend.On("api/player/profile/image/update", "{\"notice\":\"Image Not Updated\"}"));
        string file = Path.Combine(app.Dir, "me.png");
        File.WriteAllBytes(file, Png(2, 2));
        app.Panel.Require<EditProfileController>().OnFileDropped(file);
        app.UntilCalls("api/player/profile/image/update", 1);
        Assert.Null(app.Gm.avatarMy);
        Assert.False(app.Prefs.HasKey("pic_url"));
        Assert.False(app.Visible("loading"));
    }

    [Fact]
    public void The_stored_picture_is_shown_and_the_fallback_address_is_uploaded_again()
    {
        // Two cases share this picture. With an address in pic_name it is loaded and not uploaded.
        // With the text "null" there, pic_url is used instead, and the picture is uploaded and
        // stored under its new address.
        var png = Png(3, 3);
        using (var first = Open(a =>
        {
            a.Backend.OnFile("pictures/pp7.jpg", png);
            a.Prefs.SetString("pic_name", a.Backend.Root + "pictures/pp7.jpg");
        }))
        {
            first.Panel.Require<EditProfileController>().LoadImageProfile();
            first.Host.Advance(0.2);
            first.UntilCalls("pictures/pp7.jpg", 1);
            Assert.NotNull(first.Gm.avatarMy);
            Assert.Same(first.Gm.avatarMy, first.Get<Image>("avatar").Sprite);
            Assert.Empty(first.Backend.Bodies("api/player/profile/image/update"));
        }

        using var app = Open(a =>
        {
            a.Backend.On("api/player/profile/image/update", "{\"notice\":\"Image Updated\"}");
            a.Backend.OnFile("old/me.png", png);
            a.Prefs.SetString("pic_name", "null");
            a.Prefs.SetString("pic_url", a.Backend.Root + "old/me.png");
        });
        app.Panel.Require<EditProfileController>().LoadImageProfile();
        // Host time has to pass here before the picture request is awaited.
        app.Host.Advance(0.2);
        app.UntilCalls("api/player/profile/image/update", 1);
        Assert.NotNull(app.Gm.avatarMy);
        Assert.Equal(app.Host.Config.ProfilePictureRootURL + "pp7.jpg", app.Prefs.GetString("pic_url"));
    }

    [Fact]
    public void Log_out_erases_the_store_and_opens_sign_in()
    {
        using var app = Open();
        bool opened = false;
        // Stands in for the sign-in scene, so the test can see it being opened without building
        // it.
        app.Host.Scenes.Register("Authentication", _ => opened = true);
        app.Gm.ac_no = "123";
        app.Tap("logout");
        app.Frames();
        Assert.True(opened);
        Assert.False(app.Prefs.HasKey("PID"));
        Assert.Null(app.Gm.ac_no);
    }

    /// <summary>A small valid PNG, written by hand.</summary>
    internal static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The colour changes with column and row. Sizes up to 4 stay within a byte, as 3 *
                // 60 is 180.
                rgba[i] = (byte)(x * 60); rgba[i + 1] = (byte)(y * 60); rgba[i + 2] = 200; rgba[i + 3] = 255;
            }
        return PngFrom(w, h, rgba);
    }

    /// <summary>
    /// Needs w * h * 4 bytes of RGBA, rows from the top; a shorter array makes the row copy throw.
    /// Writes the signature, then the IHDR, IDAT and IEND chunks in the order PNG demands.
    /// </summary>
    internal static byte[] PngFrom(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * w * 4, w * 4);
        }
        var z = new MemoryStream();
        // The compressor must be closed before z is read, because closing writes the last block
        // and the checksum. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        // Eight bits per channel and colour type 6, RGBA. The three bytes left at zero select the
        // standard compression and filtering, and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: 300 becomes 0, 0, 1, 44.
    /// </summary>
    private static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data: IHDR writes 13 and
    /// sums 17 bytes. An empty chunk such as IEND still gets a checksum over its type.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(body)); s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table. It starts from all ones and
    /// is inverted at the end; a reader that checks it rejects the chunk if either step is left
    /// out.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
