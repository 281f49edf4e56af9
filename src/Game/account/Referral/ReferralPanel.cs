/*
 * Builds the referral panel: code card, invitation window, earnings card and referral list. One
 * ReferralController serves the card's copy and share buttons, the balance and the list, while a
 * ShareWindowController serves the window. Build only lays out and wires the nodes; the code and
 * the referrals are loaded by the callback given to PanelShell.On, which relies on the label and
 * list assigned here.
 */
using System.Globalization;
using System.Numerics;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>The referral panel: the code with copy and share, the earnings and the referred players.</summary>
public static class ReferralPanel
{
    public const string Key = "Referral";

    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "Refer & Earn", showBalance: false);

        var hero = PanelChrome.Card(root, "CodeCard", 16, 104, 508, 250);
        hero.Get<Image>()!.Color = Theme.CardLight;
        Ui.Label(hero, "Headline", "Invite friends, earn a bonus", 20, 14, 468, 40, 26, Theme.Text, bold: true);
        Ui.Label(hero, "Hint", "Friends who sign up with your code bring you a bonus.", 20, 52, 468, 30, 18, Theme.TextDim);
        var codeBox = Ui.Panel(hero, "CodeBox", 20, 92, 300, 70, Theme.Background, 14);
        codeBox.Get<Image>()!.Outline = Theme.Accent;
        // Starts empty and is filled by the callback below. Copying and sharing read the code back
        // from this label, so its text must stay the bare code.
        var code = Ui.Label(codeBox, "ReferrelCode", "", 0, 0, 300, 70, 34, Theme.Accent, bold: true);
        // Created before the buttons because they bind its methods; its remaining references are
        // assigned as each node is made.
        var referral = root.Add(new ReferralController { ReferrelCode = code });
        Ui.Button(hero, "CopyReferrelCode", "Copy", 334, 92, 154, 70, referral.CopyReferrelCode, ButtonStyle.Accent, 24);
        var copied = Ui.Panel(hero, "CopiedBtn", 334, 58, 154, 30, Theme.Success, 15);
        Ui.Label(copied, "Text", "Copied!", 0, 0, 154, 30, 17, Color.White, bold: true);
        // Hidden until CopyReferrelCode shows it, which also schedules hiding it again after
        // CopiedSeconds (2).
        copied.SetActive(false);
        referral.CopiedBtn = copied;
        Ui.Button(hero, "ShareReferrelCode", "Share Invite", 20, 176, 226, 60, referral.ShareReferrelCode, ButtonStyle.Success, 22);

        var window = Ui.Dialog(root, "ShareWindow", 480, 470, out var card);
        Ui.Label(card, "Title", "Invite Your Friends", 20, 16, 440, 44, 28, Theme.Text, bold: true);
        var invite = Ui.Label(card, "inviteCodeText", "", 20, 66, 440, 56, 36, Theme.Accent, bold: true);
        var subject = Ui.Label(card, "Subject", "", 24, 128, 432, 200, 19, Theme.TextDim, wrap: true);
        var share = window.Node.Add(new ShareWindowController { inviteCodeText = invite, Subject = subject });
        Ui.Button(card, "Close", "Close", 30, 372, 190, 64, window.Hide, ButtonStyle.Ghost, 22);
        Ui.Button(card, "OnAndroidTextSharingClick", "Share", 240, 372, 210, 64, share.OnAndroidTextSharingClick, ButtonStyle.Success, 24);
        Ui.Button(hero, "InviteWindowButton", "More Ways", 262, 176, 226, 60, window.Show, ButtonStyle.Ghost, 22);

        var earnings = PanelChrome.Card(root, "EarningsCard", 16, 368, 508, 86);
        PanelChrome.Caption(earnings, "Caption", "REFERRAL EARNINGS", 20, 12, 300);
        referral.ReferrelBalance = Ui.Label(earnings, "ReferrelBalance", "₹0", 20, 36, 300, 44, 32, Theme.Success, TextAlign.Left, bold: true);

        PanelChrome.Caption(root, "ListCaption", "YOUR REFERRALS", 24, 468, 300);
        var list = ScrollList.Create(root, "ReferralList", new Vector2(16, 496), new Vector2(508, Theme.Height - 496));
        list.Spacing = 10;
        root.Add(new AutoLayout { List = list });
        referral.holder = list;
        PanelShell.InlineSpinner(root, Theme.Width / 2 - 28, 560, () => referral.Loading);
        // The window was added before the earnings card and the list, so it is moved last to be
        // drawn over them.
        window.Node.SetAsLastSibling();

        PanelShell.On(root, () =>
        {
            // Read again on each run of the callback, so a code stored after the panel was built
            // still appears.
            code.text = referral.PlayerPrefs.GetInt("ReferCode").ToString(CultureInfo.InvariantCulture);
            referral.GetReferral();
        });
        return root;
    }
}
