/*
 * Shows the players the backend ranks, one row after another, with a picture for each. Build
 * creates the screen and ties its opening to Open, which starts Leaderboardlist the first time and
 * ignores later calls. The coroutine fetches the ranking, then adds a row, lays it out and waits
 * for that player's photo before going on to the next. Rows, PictureSources and Done let other
 * code see how far the load has come.
 */
using System.Collections;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Rooms;

namespace LudoTarang.Game.Cricket.Competitions;

/// <summary>The overall leaderboard: rank, name, winnings and picture of each player the backend ranks.</summary>
public static class LeaderboardPanel
{
    public const string Key = "Leaderboard";

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "Leaderboard");
        var list = ScrollList.Create(root, "parentObject", new Vector2(16, 104), new Vector2(508, Theme.Height - 104));
        list.Spacing = 10;
        var empty = Ui.Node(root, "NoWinners", 40, 420, 460, 100);
        Ui.Label(empty, "Text", "No winners yet", 0, 0, 460, 44, 24, Theme.Text, bold: true);
        Ui.Label(empty, "Hint", "Win a match to lead the board.", 0, 44, 460, 36, 19, Theme.TextDim);
        empty.SetActive(false);
        var board = root.Add(new LeaderboardData { parentObject = list, NoWinners = empty });
        PanelShell.On(root, board.Open);
        return root;
    }
}

public sealed class LeaderboardData : Behaviour
{
    public ScrollList parentObject = null!;
    public Node? NoWinners;
    /// <summary>Stock pictures for players without a photo.</summary>
    public Picture[] avatars = LudoTarang.Game.Ludo.LudoArt.StockAvatars;

    public IReadOnlyList<LeaderboardRow> Rows { get; private set; } = [];
    /// <summary>Rows whose picture came from their own photo or a stock one (for tests), in order.</summary>
    public List<string> PictureSources { get; } = new();
    /// <summary>
    /// Becomes true after the last row's picture is settled. It stays false when the ranking
    /// request fails.
    /// </summary>
    public bool Done { get; private set; }
    /// <summary>
    /// Set before the coroutine starts, so a second Open cannot begin another load beside a running
    /// one.
    /// </summary>
    private bool _opened;

    /// <summary>The list is built once per opening of the screen.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        StartCoroutine(Leaderboardlist());
    }

    public IEnumerator Leaderboardlist()
    {
        Done = false;
        parentObject.Clear();
        PictureSources.Clear();
        var request = Api.ClientFor(Host).Get("api/player/leaderboard");
        yield return request;
        if (!request.Succeeded)
        {
            Log.Error("Leaderboard failed: " + request.error);
            yield break;
        }
        Log.Info("Leaderboard reply " + request.text);
        Rows = CompetitionRows.Leaderboard(JsonReply.Parse(request.text));
        Log.Info("Leaderboard-->" + Rows.Count);
        // An empty ranking shows the hint, and the loop below then has nothing to do.
        NoWinners?.SetActive(Rows.Count == 0);
        int i = 0;
        foreach (var row in Rows)
        {
            // Names count from 0, but i has already gone up when the next lines use it. The third
            // row is named Row2 and sees i as 3, so it is the last to get the highlighted badge.
            // The highlight follows the position in the reply, not the Rank text.
            var item = parentObject.AddItem("Row" + i++, 76);
            item.Add(new Image { Color = Theme.CardLight, Shape = ShapeKind.RoundedRect, CornerRadius = 16 });
            bool top = i <= 3;
            var rank = Ui.Node(item, "RankBadge", 12, 16, 44, 44);
            rank.Add(new Image { Color = top ? Theme.Accent : Theme.Card, Shape = ShapeKind.Ellipse });
            Ui.Label(rank, "Rank", row.Rank, 0, 0, 44, 44, 20, top ? Theme.TextDark : Theme.Text, bold: true);
            // Starts with the default avatar, which stays visible while a photo downloads and
            // remains if the download fails.
            var picture = Ui.Picture(item, "Picture", PanelChrome.DefaultAvatar, 66, 10, 56, 56, round: true);
            Ui.Label(item, "Name", row.Name, 134, 0, 220, 76, 21, Theme.Text, TextAlign.Left, bold: true);
            Ui.Label(item, "Amount", "₹ " + row.Wincoin, 350, 0, 130, 76, 22, Theme.Accent, TextAlign.Right, bold: true);
            // Laid out inside the loop because the coroutine may pause below for a download, and
            // this row should be in place by then.
            parentObject.Layout();
            // No photo address means no download: a stock picture is used and the next row follows
            // without waiting.
            if (row.PhotoUrl is null)
            {
                picture.Sprite = avatars[StockIndex(avatars.Length)];
                PictureSources.Add("stock");
                continue;
            }
            Log.Info("Photo" + row.PhotoUrl);
            var download = Api.ClientFor(Host).DownloadPicture(row.PhotoUrl);
            // The next row is built only after this picture has arrived (or failed).
            yield return download;
            if (download.Succeeded && download.picture != null)
            {
                picture.Sprite = download.picture;
                PictureSources.Add("photo");
            }
            else
            {
                Log.Error("Leaderboard picture failed: " + download.error);
                // Keeps PictureSources at one entry per row. A failed photo is recorded as
                // "template", next to "photo" and "stock", and does not stop the remaining rows.
                PictureSources.Add("template");
            }
        }
        Done = true;
    }

    /// <summary>Any of the first n − 1 stock pictures (the only one when there is one).</summary>
    public int StockIndex(int n) => n <= 1 ? 0 : Random.Range(0, n - 1);
}
