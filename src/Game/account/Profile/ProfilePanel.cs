/*
 * Builds the whole profile screen under the home node and wires its controls to four behaviours:
 * PlayerInfoController, PhoneVerification, EditProfileController and UpdateBankDetails. Build runs
 * from top to bottom, creating widgets first, then the behaviour that holds them, then the buttons
 * that call it. PlayerInfoController and PhoneVerification refer to each other, so one link is
 * filled in after both exist. The windows are stacked last, because sibling order decides what
 * covers what.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>The profile panel: picture, statistics, personal details, bank status and log-out.</summary>
public static class ProfilePanel
{
    public const string Key = "Profile";

    /// <summary>
    /// Returns the screen's root node, which also carries the behaviours, so they live and go with
    /// the panel.
    /// </summary>
    public static Node Build(Node home)
    {
        var root = PanelChrome.Screen(home, Key, "My Profile", showBalance: false);

        var head = PanelChrome.Card(root, "HeaderCard", 16, 104, 508, 170);
        var ring = Ui.Node(head, "AvatarRing", 24, 21, 128, 128);
        ring.Add(new Image { Color = Theme.Accent, Shape = ShapeKind.Ellipse });
        var avatar = Ui.Picture(ring, "avatar", PanelChrome.DefaultAvatar, 5, 5, 118, 118, round: true);
        // The same Image as avatar: here Pro_Pic, ProfilePhotoPanel and PlayerInfoController's
        // avatar are one picture, and setting any of them changes what the others show.
        var proPic = avatar;
        var name = Ui.Label(head, "playername", "", 172, 28, 320, 48, 32, Theme.Text, TextAlign.Left, bold: true);
        var name2 = Ui.Label(head, "playername2", "", 172, 74, 320, 30, 19, Theme.TextDim, TextAlign.Left);

        var stats = Ui.Node(root, "Statistics", 16, 288, 508, 170);
        // Adds one statistics tile and returns its number text. The caption node comes back
        // separately because it has to be hidden on its own when four-player mode is off.
        Text Tile(string id, string caption, float x, float y, float w, out Node captionNode)
        {
            var tile = PanelChrome.Card(stats, id + "Tile", x, y, w, 78);
            var value = Ui.Label(tile, id, "0", 0, 8, w, 40, 30, Theme.Accent, bold: true);
            captionNode = Ui.Label(tile, id + "Caption", caption, 0, 48, w, 24, 15, Theme.TextDim, bold: true).Node;
            return value;
        }
        // Three tiles of 162 with gaps of 11 fill the 508 width: the last starts at 346 and ends
        // at 508.
        var played = Tile("GamesPlayedValue", "PLAYED", 0, 0, 162, out _);
        var won = Tile("GamesWonValue", "WON", 173, 0, 162, out _);
        var rate = Tile("WinRateValue", "WIN RATE", 346, 0, 162, out _);
        // The second row splits the same width in two: 249, a gap of 10, then 249 again.
        var two = Tile("TwoPlayerWinsValue", "2 PLAYER WINS", 0, 90, 249, out _);
        // The only caption that is kept: PlayerInfoController.Start hides it together with its
        // number.
        var four = Tile("FourPlayerWinsValue", "4 PLAYER WINS", 259, 90, 249, out var fourCaption);

        var details = PanelChrome.Card(root, "DetailsCard", 16, 472, 508, 262);
        PanelChrome.Caption(details, "Caption", "PERSONAL DETAILS", 20, 10, 300);
        var user = Ui.Field(details, "username", "Name", 20, 40, 468, 50, ContentType.Standard, 40);
        var email = Ui.Field(details, "useremail", "E-mail", 20, 98, 468, 50, ContentType.EmailAddress, 80);
        // The limit of 10 matches the length UpdateProfile insists on; change both together.
        var phone = Ui.Field(details, "userphone", "Phone", 20, 156, 468, 50, ContentType.Pin, 10);
        foreach (var f in new[] { user, email, phone }) f.FontSize = 22;

        var bank = PanelChrome.Card(root, "BankCard", 16, 746, 508, 110);
        PanelChrome.Caption(bank, "Caption", "BANK ACCOUNT", 20, 10, 200);
        var acNo = Ui.Label(bank, "bank_ac_no", "", 20, 40, 300, 56, 20, Theme.Text, TextAlign.Left, wrap: true);
        var status = Ui.Label(bank, "bankstatustext", "", 300, 8, 188, 30, 18, Theme.Danger, TextAlign.Right, bold: true);

        var alert = Ui.MessageBox(root, "AlertDialog");
        // phoneVerification is still unset here, because that behaviour needs info first; it is
        // assigned further down, before Build returns.
        var info = root.Add(new PlayerInfoController
        {
            avatar = avatar, playername = name, playername2 = name2, username = user, useremail = email, userphone = phone,
            AlertDialog = alert.Window, alertdialogtext = alert.Text, bank_ac_no = acNo, bankstatustext = status,
            GamesPlayedValue = played, GamesWonValue = won, WinRateValue = rate, TwoPlayerWinsValue = two,
            FourPlayerWinsValue = four, FourPlayerWinsText = fourCaption,
        });
        Ui.Button(details, "UpdateProfile", "Save Details", 20, 210, 468, 44, info.UpdateProfile, ButtonStyle.Primary, 21);
        Ui.Button(root, "logout", "Log Out", 16, 870, 508, 64, info.logout, ButtonStyle.Danger, 24);

        var phoneCheck = root.Add(new PhoneVerification { info = info });
        // The code window takes phoneCheck's methods as its button actions, so phoneCheck has to
        // exist before the window whose parts it then receives.
        var code = CodeWindow.Build(root, "PhoneOTPWindow", phoneCheck.VerifyOTP, phoneCheck.ReSendSMS);
        phoneCheck.OTPWindow = code.Window;
        phoneCheck.otpField = code.otpField;
        phoneCheck.timerOTP = code.timerOTP;
        phoneCheck.hint = code.Hint;
        info.phoneVerification = phoneCheck;
        // When home is not in a scene there is no overlay to build on. The notice then stays null,
        // which PhoneVerification allows for when it sends a code.
        if (home.Scene is { } scene)
        {
            phoneCheck.smsNotice = DevSmsNotice.Build(scene.Overlay);
            phoneCheck.smsNotice.target = code.otpField;
        }

        var uploaded = Ui.MessageBox(root, "Dialog");
        uploaded.Text.text = "Profile picture updated";
        var loading = Ui.Loading(root, "loading");
        // One loading node serves both the phone check and the picture upload.
        phoneCheck.loading = loading;
        var edit = root.Add(new EditProfileController
        {
            loading = loading, Pro_Pic = proPic, ProfilePhotoPanel = avatar, Dialog = uploaded.Window,
        });
        // Stands in for the file chooser on platforms without one; GetPictureFromGallery opens it
        // and UseTypedPath closes it once the file is found.
        var pathWin = Ui.Dialog(root, "PicturePathWindow", 470, 330, out var pathCard);
        Ui.Label(pathCard, "Title", "Choose a picture", 20, 16, 430, 44, 28, Theme.Text, bold: true);
        Ui.Label(pathCard, "Hint", "Type or paste the path of a PNG or JPEG file, or drop the file on the window.", 24, 64, 422, 60, 18, Theme.TextDim, wrap: true);
        edit.PathWindow = pathWin;
        edit.PathField = Ui.Field(pathCard, "PicturePath", "/home/you/Pictures/me.png", 24, 134, 422, 56, ContentType.Standard, 400);
        edit.PathField.FontSize = 20;
        Ui.Button(pathCard, "PathCancel", "Cancel", 24, 230, 200, 64, pathWin.Hide, ButtonStyle.Ghost, 22);
        Ui.Button(pathCard, "UsePicture", "Use picture", 246, 230, 200, 64, edit.UseTypedPath, ButtonStyle.Accent, 22);
        Ui.Button(head, "GetPictureFromGallery", "Change Picture", 172, 112, 200, 44, edit.GetPictureFromGallery, ButtonStyle.Ghost, 19);
        // A second way to the same picker as the Change Picture button. At 92 with a size of 36 it
        // ends at 128, flush with the ring's lower right corner.
        var pencil = Ui.Node(ring, "Edit", 92, 92, 36, 36);
        pencil.Add(new Image { Color = Theme.Primary, Shape = ShapeKind.Ellipse, RaycastTarget = true });
        pencil.Add<Button>().onClick.AddListener(edit.GetPictureFromGallery);
        Ui.Label(pencil, "Plus", "+", 0, 0, 36, 36, 26, Color.White, bold: true);

        var bankWin = Ui.Dialog(root, "BankDetailsWIndow", 490, 580, out var form);
        Ui.Label(form, "Title", "Bank Details", 20, 16, 450, 44, 28, Theme.Text, bold: true);
        // Adds one bank field at height y. Rows are 68 apart, 56 for the field and 12 of gap, so
        // the fifth, at 344, ends at 400, above the buttons at 440.
        InputField Row(string id, string hint, float y, ContentType type, int limit)
        {
            var f = Ui.Field(form, id, hint, 24, y, 442, 56, type, limit);
            f.FontSize = 22;
            return f;
        }
        var bankName = Row("bankname", "Bank name", 72, ContentType.Standard, 60);
        var account = Row("accountnumber", "Account number", 140, ContentType.Pin, 20);
        var repeat = Row("reaccountnumber", "Repeat account number", 208, ContentType.Pin, 20);
        var ifsc = Row("ifsc", "IFSC code", 276, ContentType.Alphanumeric, 20);
        var holder = Row("holdername", "Account holder name", 344, ContentType.Name, 60);
        var bankAlert = Ui.MessageBox(root, "Alertwindow");
        // Gets the window's node as well as the alert, while opening and cancelling the window are
        // wired directly to bankWin below.
        var bankForm = root.Add(new UpdateBankDetails
        {
            bankname = bankName, accountnumber = account, reaccountnumber = repeat, ifsc = ifsc, holdername = holder,
            Alertwindow = bankAlert.Window, AlertText = bankAlert.Text, BankDetailsWIndow = bankWin.Node,
        });
        Ui.Button(form, "Cancel", "Cancel", 24, 440, 210, 64, bankWin.Hide, ButtonStyle.Ghost, 22);
        Ui.Button(form, "UpdateBank", "Submit", 256, 440, 210, 64, bankForm.UpdateBank, ButtonStyle.Success, 24);
        Ui.Label(form, "Note", "Winnings are paid to this account.", 24, 524, 442, 40, 18, Theme.TextDim);
        Ui.Button(bank, "BankDetailsButton", "Bank Details", 328, 46, 160, 48, bankWin.Show, ButtonStyle.Accent, 20);

        // Message windows sit above the forms that open them.
        alert.Window.Node.SetAsLastSibling();
        // Each call moves its node above the ones before, so the order of these lines is the
        // stacking order. The loading node goes last and covers the message and path windows.
        bankAlert.Window.Node.SetAsLastSibling();
        uploaded.Window.Node.SetAsLastSibling();
        pathWin.Node.SetAsLastSibling();
        loading.SetAsLastSibling();
        return root;
    }
}
