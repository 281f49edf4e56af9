/*
 * Drives the two private-room dialogs through PanelTestApp: entering a code to join a room, and
 * choosing bid and mode to create one. Coins and rooms are set up first, then taps and typing go
 * through the input path and run frames themselves, so asserts can follow at once. FakeMatchmaking
 * answers the look-up and records hand-overs, so an empty Calls list means no room was joined or
 * created.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Panels;

public sealed class PrivateCodeTests
{
    /// <summary>
    /// Coins are set before the panel is built, the rooms after. With no rooms given, the array is
    /// empty rather than null, so the look-up is still offered and finds nothing.
    /// </summary>
    private static PanelTestApp Open(float coins, params LobbyRoom[] rooms)
    {
        var app = new PanelTestApp(PrivateCodePanel.Key, a => a.Gm.TotalCoins = coins);
        app.Match.Rooms = rooms;
        app.Panel.Require<Window>().Show();
        app.Frames(2);
        return app;
    }

    /// <summary>
    /// A null fee leaves the "pc" property out, which is a different case from a fee that is no
    /// number.
    /// </summary>
    private static LobbyRoom Room(string name, string? fee)
        => new(name, fee == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["pc"] = fee });

    private static bool JoinEnabled(PanelTestApp app) => app.Get<Button>("joinButton").interactable;

    [Fact]
    public void Seven_characters_cannot_be_submitted_and_the_eighth_enables_the_join()
    {
        using var app = Open(100, Room("12345678", "10"));
        Assert.False(JoinEnabled(app));
        app.Type("inputField", "1234567");
        Assert.False(JoinEnabled(app));
        Assert.True(app.Visible("confirmationText"));
        app.Tap("joinButton");
        Assert.Empty(app.Match.Calls);

        // Typing adds to the seven digits already in the field.
        app.Type("inputField", "8");
        Assert.True(JoinEnabled(app));
        Assert.False(app.Visible("confirmationText"));
    }

    /// <summary>
    /// The second row holds Devanagari digits, which Unicode counts as digits but the field drops.
    /// In the third, spaces go before the cut to eight: cutting first would leave "1234 567", only
    /// seven digits.
    /// </summary>
    [Theory]
    [InlineData("12ab34cd56", "123456")]
    [InlineData("१२३४५६७८", "")]
    [InlineData("1234 5678 90", "12345678")]
    [InlineData("", "")]
    public void Typed_or_pasted_codes_keep_only_ascii_digits_up_to_eight(string input, string kept)
    {
        using var app = Open(100);
        app.Paste("inputField", input);
        Assert.Equal(kept, app.Get<InputField>("inputField").text);
        Assert.Equal(kept.Length == 8, JoinEnabled(app));
    }

    [Fact]
    public void Joining_a_room_takes_its_fee_before_the_join()
    {
        // The fees differ, so 10 below shows that the room was matched by its code. A balance
        // equal to the fee is enough.
        using var app = Open(10, Room("11112222", "5"), Room("12345678", "10"));
        // Set to true so that the check below can show the join clears it.
        app.Gm.isHancricket = true;
        app.Type("inputField", "12345678");
        app.Tap("joinButton");
        Assert.Equal(10, app.Prefs.GetInt("EN"));
        Assert.Equal(10, app.Gm.payoutCoins);
        Assert.True(app.Gm.JoinedByID);
        Assert.Equal(MyGameType.Private, app.Gm.type);
        Assert.Equal(new[] { "JoinPrivateRoom:12345678" }, app.Match.Calls);
        Assert.False(app.Gm.isHancricket);
        Assert.False(app.Visible("NotEnoughMoneyDialog"));
    }

    /// <summary>
    /// Nine coins are one short of ten. A missing or unreadable fee is refused even with a million
    /// coins, so it does not count as free.
    /// </summary>
    [Theory]
    [InlineData("10", 9f)]
    [InlineData(null, 1000000f)]
    [InlineData("abc", 1000000f)]
    public void A_room_the_balance_cannot_cover_is_not_joined(string? fee, float coins)
    {
        using var app = Open(coins, Room("12345678", fee));
        app.Type("inputField", "12345678");
        app.Tap("joinButton");
        Assert.Empty(app.Match.Calls);
        Assert.True(app.Visible("NotEnoughMoneyDialog"));
    }

    [Fact]
    public void An_unknown_code_or_an_empty_lobby_shows_the_failed_dialog()
    {
        using (var app = Open(100, Room("87654321", "10")))
        {
            app.Type("inputField", "12345678");
            app.Tap("joinButton");
            Assert.True(app.Visible("failedDialog"));
            Assert.Empty(app.Match.Calls);
        }
        using var none = Open(100);
        none.Type("inputField", "12345678");
        none.Tap("joinButton");
        Assert.True(none.Visible("failedDialog"));
    }

    [Fact]
    public void Opening_the_dialog_again_clears_the_code()
    {
        using var app = Open(100);
        app.Type("inputField", "12345678");
        app.Tap("CancelButton");
        // The field still held eight digits when the dialog was cancelled, so the empty text comes
        // from closing or reopening it.
        app.Panel.Require<Window>().Show();
        app.Frames(2);
        Assert.Equal("", app.Get<InputField>("inputField").text);
        Assert.False(JoinEnabled(app));
    }
}

public sealed class GameConfigurationTests
{
    [Fact]
    public void The_bid_steps_within_the_bid_values_and_the_panel_resets_on_opening()
    {
        // Master is set beforehand so that finding Classic later proves a reset. Twelve coins
        // cover the lowest bid of 5 but not the highest of 20.
        using var app = new PanelTestApp(PrivateCodePanel.ConfigurationKey, a =>
        {
            var gm = a.Gm;
            gm.type = MyGameType.Private;
            gm.mode = MyGameMode.Master;
            gm.TotalCoins = 12;
        });
        app.Show();
        Assert.Equal("Private Room", app.Find("Header").Find("Title")!.Require<Text>().text);
        Assert.Equal("Create Room", app.TextOf("PlayButton"));
        Assert.True(app.Visible("privateRoomJoin"));
        Assert.Equal(MyGameMode.Classic, app.Gm.mode);
        Assert.Equal("₹ 5", app.TextOf("BidText"));
        Assert.False(app.Get<Button>("DecreaseBid").interactable);

        // Five taps are more than the steps available, so the bid must stop at 20.
        for (int i = 0; i < 5; i++) app.Tap("IncreaseBid");
        Assert.Equal("₹ 20", app.TextOf("BidText"));
        Assert.Equal(20, app.Prefs.GetInt("EN"));
        Assert.False(app.Get<Button>("IncreaseBid").interactable);

        app.Tap("ModeToggle2");
        Assert.Equal(MyGameMode.Master, app.Gm.mode);
        app.Tap("PlayButton");
        Assert.True(app.Visible("NotEnoughMoneyDialog"));
        Assert.Empty(app.Match.Calls);
        app.Tap("OkButton");
        // Two steps down from 20 bring the bid within the twelve coins.
        app.Tap("DecreaseBid");
        app.Tap("DecreaseBid");
        app.Tap("PlayButton");
        Assert.Equal(new[] { "CreatePrivateRoom" }, app.Match.Calls);

        app.Tap("BackButton");
        // Show only activates the panel node, with bid and mode both changed by now.
        app.Show();
        Assert.Equal("₹ 5", app.TextOf("BidText"));
        Assert.Equal(MyGameMode.Classic, app.Gm.mode);
    }
}
