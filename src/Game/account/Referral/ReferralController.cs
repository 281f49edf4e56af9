using System.Collections;
using System.Globalization;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>The referral list and balance, copying the code and sharing the invitation.</summary>
public sealed class ReferralController : Behaviour
{
    public const float CopiedSeconds = 2;

    public Text ReferrelCode = null!;
    public Text ReferrelBalance = null!;
    public Node CopiedBtn = null!;
    public ScrollList holder = null!;
    /// <summary>Makes one list item: picture (first child of the first child), name, amount.</summary>
    public Func<Node, Node> item = ReferralItem.Create;
    public int referralicome;
    public bool Loading { get; private set; }

    private Routine? _load;

    public void GetReferral()
    {
        StopCoroutine(_load);
        _load = StartCoroutine(LoadReferrals());
    }

    private IEnumerator LoadReferrals()
    {
        holder.Content.DestroyChildren();
        // Each load sums afresh, so showing the panel again does not count anyone twice.
        referralicome = 0;
        Loading = true;
        var request = Api.ClientFor(Host).Post("api/player/referhistory", ("playerid", PlayerPrefs.GetString("PID")));
        yield return request;
        Loading = false;
        if (!request.Succeeded) yield break;
        if (!FillRows(request.text ?? "")) yield break;
        ReferrelBalance.text = "₹" + referralicome.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The rows up to the first amount that is not a number; false there, and the balance is left as it was.</summary>
    private bool FillRows(string text)
    {
        try
        {
            foreach (var entry in JsonReply.Parse(text).Node("referraldata").Items())
            {
                var row = item(holder.Content);
                var photo = row.Children[0].Children[0].Require<Image>();
                StartCoroutine(LoadPhoto(entry["photo"], photo));
                row.Children[1].Require<Text>().text = entry["username"];
                row.Children[2].Require<Text>().text = "+ ₹ " + entry["amount"];
                referralicome += JsonReply.ToInt(entry["amount"]);
            }
            return true;
        }
        catch (FormatException e)
        {
            Log.Warning("Referral list: an amount is not a number; the list stops there: " + e.Message);
            return false;
        }
        finally
        {
            holder.Layout();
        }
    }

    private IEnumerator LoadPhoto(string url, Image target)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            Show(target, null);
            yield break;
        }
        var request = Api.ClientFor(Host).DownloadPicture(url);
        yield return request;
        Show(target, request.Succeeded ? request.picture : null);
    }

    // Without a picture the frame's stock avatar shows through.
    private static void Show(Image target, Picture? picture)
    {
        target.Sprite = picture;
        target.Color = picture == null ? Color.Clear : Color.White;
    }

    public void CopyReferrelCode()
    {
        CopyToClipboard(ReferrelCode.text);
        CopiedBtn.SetActive(true);
        Invoke(nameof(DisableCopied), CopiedSeconds);
    }

    public void DisableCopied() => CopiedBtn.SetActive(false);

    public void CopyToClipboard(string text)
    {
        Host.Platform.SetClipboard(text);
        Log.Info("Text copied to clipboard: " + text);
    }

    public void ShareReferrelCode() => ShareText(InvitationText(ReferrelCode.text, Host.Config.ShareApkLink));

    public static string InvitationText(string code, string link)
        => "Hi, Dost!\r\n\r\nLudoVantra par khelo aur jeeto!\r\n\r\nAbhi download karo Ludo Vantra aur pao sign-up bonus!\r\n\r\nLudo khelo aur roz kamao 1 lakh tak!\r\n\r\nRefer Code: "
           + code + "\n\nDownload LudoVantra now:\r\n: " + link;

    /// <summary>The desktop's share: the text goes to the clipboard with a notice.</summary>
    public void ShareText(string text) => NativeShare.ShareOnDesktop(this, text);
}

/// <summary>One referral list item: 0 picture frame (picture first inside), 1 name, 2 amount.</summary>
public static class ReferralItem
{
    public const float Height = 84;

    public static Node Create(Node holder)
    {
        float w = Theme.Width - 48;
        var row = holder.AddChild("ReferralItem");
        row.Size = new System.Numerics.Vector2(w, Height);
        row.Add(new Image { Color = Theme.Card, Shape = ShapeKind.RoundedRect, CornerRadius = 18, Outline = Theme.CardLight });
        var frame = Ui.Node(row, "PhotoFrame", 14, 12, 60, 60);
        frame.Add(new Image { Sprite = PanelChrome.DefaultAvatar, Shape = ShapeKind.Ellipse, MaskToShape = true });
        Ui.Picture(frame, "Photo", null, 0, 0, 60, 60, round: true).Color = Color.Clear;
        Ui.Label(row, "Name", "", 90, 0, 250, Height, 22, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(row, "Amount", "", w - 160, 0, 144, Height, 24, Theme.Success, TextAlign.Right, bold: true);
        return row;
    }
}
