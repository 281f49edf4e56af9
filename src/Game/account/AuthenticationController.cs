/*
 * Signs a player in or up against the backend as a chain of coroutines. Login or Signup checks the
 * input, CheckUser asks whether the number has an account, Send requests a code and opens the code
 * window, and Verify submits what was typed. A login then stores the player and opens Home, while
 * a sign-up first goes through ProceedRegister. The fields publicmode and resendnumber carry the
 * state between these steps, so a code must be requested before it can be verified or resent.
 * TimerOTP, a separate behaviour, runs the countdown that holds back the resend button.
 */
using System.Collections;
using LudoTarang.Engine;

namespace LudoTarang.Game.Account;

/// <summary>
/// Sign-in and sign-up by mobile number and a one-time code. The backend makes, sends and checks
/// the code; this screen only asks for it and passes on what the player typed.
/// </summary>
public sealed class AuthenticationController : Behaviour
{
    /// <summary>
    /// The scene builder assigns these controls before it attaches the controller; null! only
    /// quiets the compiler, so a control left out fails on first use.
    /// </summary>
    public InputField Loginphone = null!, SignupPhone = null!, SignupName = null!, SingupEmail = null!, ReferralCode = null!, otpField = null!;
    public Window OTPWindow = null!, DialohBox = null!;
    public Text Dialogtitle = null!, DilogDescription = null!;
    public Node LoadingWindow = null!;
    public Toggle check = null!;
    public Text Timer = null!;
    public TimerOTP timerOTP = null!;
    public DevSmsNotice? smsNotice;

    /// <summary>
    /// 1 for login, 2 for sign-up. It outlives the request that set it, because resending and
    /// verifying read the purpose from here.
    /// </summary>
    public int publicmode;
    // The backend holds the codes; these stay empty and are kept for the screens that read them.
    public string? loginotp, singupotp, resendotp;
    /// <summary>
    /// The number the last code was requested for, null until the first Send. Verify and resend use
    /// it instead of the input field, so editing the field later cannot pair a code with another
    /// number.
    /// </summary>
    public string? resendnumber;
    public string? username, playerid;
    public float timercount = 60;
    /// <summary>
    /// Gate for Update: while true the label counts down, and reaching zero clears it so the label
    /// is no longer rewritten each frame.
    /// </summary>
    public bool resendcheck = true;

    public const string AlertTitle = "Alert..!";

    protected override void Update()
    {
        if (!resendcheck) return;
        if (timercount > 0)
        {
            timercount -= Time.deltaTime;
            // Rounding up keeps the last part of a second visible: 59.3 shows as 60 and 0.2 as 1.
            Timer.text = ((int)Math.Ceiling(timercount)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " Secs";
        }
        else
        {
            // The last subtraction can overshoot below zero, so the count is set back to exactly
            // 0.
            timercount = 0;
            Timer.text = "Resend";
            resendcheck = false;
        }
    }

    /// <summary>
    /// An empty or malformed number is answered here with a message and causes no request.
    /// </summary>
    public void Login()
    {
        publicmode = 1;
        string number = Loginphone.text;
        if (number.Length == 0) ShowMessage("Please Enter PhoneNumber");
        else if (IsPhoneNumber(number))
        {
            LoadingWindow.SetActive(true);
            StartCoroutine(CheckUser(number, 1));
        }
        else ShowMessage("Please Enter 10 Digit Phone Number");
    }

    /// <summary>
    /// The checks run in a fixed order and the first failure ends the call with its own message:
    /// terms, required fields, phone, e-mail. The referral code is optional and is not checked
    /// here.
    /// </summary>
    public void Signup()
    {
        if (!check.isOn)
        {
            ShowMessage("Please Accept Terms & Condition");
            return;
        }
        publicmode = 2;
        if (SignupPhone.text.Length == 0 || SignupName.text.Length == 0 || SingupEmail.text.Length == 0)
        {
            ShowMessage("Please Fill All Details");
            return;
        }
        if (!IsPhoneNumber(SignupPhone.text))
        {
            ShowMessage("Please Enter 10 Digit Phone Number");
            return;
        }
        if (!IsEmail(SingupEmail.text))
        {
            ShowMessage("Please Enter a Valid E-mail Address");
            return;
        }
        LoadingWindow.SetActive(true);
        StartCoroutine(CheckUser(SignupPhone.text, 2));
    }

    /// <summary>Ten digits: the field takes digits only, and a pasted number can still come up short.</summary>
    public static bool IsPhoneNumber(string text) => text.Length == 10 && text.All(char.IsAsciiDigit);

    /// <summary>Something before an "@", and a dot inside the part after it.</summary>
    public static bool IsEmail(string text)
    {
        int at = text.IndexOf('@');
        // An index below 1 covers both no "@" (-1) and an "@" in first place (0). Comparing with
        // the last index refuses a second one.
        if (at < 1 || at != text.LastIndexOf('@') || text.Any(char.IsWhiteSpace)) return false;
        string domain = text[(at + 1)..];
        int dot = domain.IndexOf('.');
        // The domain "x.y" gives 1 and passes, ".y" gives 0, "xy" gives -1, and "x.y." fails on
        // its closing dot.
        return dot > 0 && !domain.EndsWith('.');
    }

    /// <summary>What the player is told when the backend refuses a call or cannot be reached.</summary>
    public static string RefusalText(WebRequest www)
    {
        // Code 0 is read as no HTTP answer, so there is no error body to take a message from.
        if (www.responseCode == 0) return "Cannot reach the server. Please check your connection and try again.";
        string message = JsonReply.Parse(www.errorText)["message"];
        // Lower case is used only for matching; an unlisted message is returned in the server's
        // own casing. With no message the status stands in, so a 503 reads "(error 503)".
        return message.ToLowerInvariant() switch
        {
            "too many attempts" => "Too Many Attempts: this code is locked. Please ask for a new code.",
            "too many requests" => "Too Many Requests: please wait a few minutes before asking for another code.",
            "" or "null" => $"The server could not answer (error {www.responseCode}). Please try again.",
            _ => message,
        };
    }

    /// <summary>
    /// The mode decides which answer is good news. A login needs an existing account before a code
    /// is sent, and a sign-up needs a number that has none.
    /// </summary>
    public IEnumerator CheckUser(string number, int mode)
    {
        var www = Api.ClientFor(Host).Post("api/mobile/checkuser", ("mobilenumber", number));
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "checkuser failed");
            HideLoading();
            ShowMessage(RefusalText(www));
            yield break;
        }
        if (www.text is not { Length: > 5 } body) yield break;
        string message = JsonReply.Parse(body)["message"];
        // Replies are matched character for character, including the space before "!" and the
        // spelling "Diffrent", so these strings have to stay as the backend sends them.
        switch (message)
        {
            case "User Not Exist !":
                HideLoading();
                if (mode == 1) ShowMessage("User Not Exist !");
                else SendSMS(SignupPhone.text, "signup");
                break;
            case "User Already Exist !":
                HideLoading();
                if (mode == 1) SendSMS(Loginphone.text, "login");
                else ShowMessage("This Mobile Number Already in Use..!");
                break;
            case "User Banned":
                HideLoading();
                ShowMessage("User Banned!");
                break;
            case "User Used Diffrent Device":
                HideLoading();
                ShowMessage("User Used Diffrent Device");
                break;
        }
    }

    /// <summary>Asks the backend to make a code and text it to the number.</summary>
    public void SendSMS(string contactNo, string purpose) => StartCoroutine(Send(contactNo, purpose, resend: false));

    /// <summary>
    /// Repeats the request for the stored number under the current mode's purpose; before any Send
    /// there is no number and nothing happens.
    /// </summary>
    public void ReSendSMS()
    {
        if (resendnumber == null) return;
        StartCoroutine(Send(resendnumber, Purpose, resend: true));
    }

    /// <summary>
    /// Any value but 1 counts as sign-up, the same rule VerifyOTP uses for its mode.
    /// </summary>
    private string Purpose => publicmode == 1 ? "login" : "signup";

    /// <summary>
    /// Only a successful request clears the field, opens the code window and restarts the
    /// countdown. After a failure those are left as they were and the player sees the reason.
    /// </summary>
    private IEnumerator Send(string contactNo, string purpose, bool resend)
    {
        resendnumber = contactNo;
        LoadingWindow.SetActive(true);
        var fields = new List<(string, string)> { ("mobilenumber", contactNo), ("purpose", purpose) };
        // The flag is present only on a repeat request; a first request leaves the field out
        // instead of sending "0".
        if (resend) fields.Add(("resend", "1"));
        var www = Api.ClientFor(Host).Post("api/mobile/sendotp", fields.ToArray());
        yield return www;
        if (!www.Succeeded)
        {
            HideLoading();
            // A 502 gets a text about the SMS itself, while other codes share the wording in
            // RefusalText.
            ShowMessage(www.responseCode == 502 ? "Error sending SMS, Please Try After Sometimes" : RefusalText(www), "OTP Sending Failed");
            Log.Error("Error sending SMS: " + www.error);
            yield break;
        }
        Log.Info("SMS gateway reply: " + www.text);
        otpField.text = "";
        OTPWindow.Show();
        timerOTP.ResetTimer();
        HideLoading();
        resendcheck = true;
        if (Host.Config.DevelopmentMode) smsNotice?.Fetch(contactNo);
    }

    public void VerifyOTP()
    {
        string typed = otpField.text;
        // A code is five digits; anything else cannot match and would only use up a try.
        if (resendnumber == null || typed.Length != 5 || !typed.All(char.IsAsciiDigit))
        {
            VerificationFailed();
            return;
        }
        LoadingWindow.SetActive(true);
        // The mode is handed over as a value, so a later change of publicmode cannot alter the
        // purpose of a check already under way.
        StartCoroutine(Verify(resendnumber, typed, publicmode == 1 ? 1 : 2));
    }

    private IEnumerator Verify(string number, string code, int mode)
    {
        var www = Api.ClientFor(Host).Post("api/mobile/verifyotp", ("mobilenumber", number), ("otp", code), ("purpose", mode == 1 ? "login" : "signup"));
        yield return www;
        var reply = JsonReply.Parse(www.text);
        // No answer (0), rate limiting (429) and server errors (500 and up) say nothing about
        // whether the code was right, so the player gets the real reason. Another refusal, such as
        // a 400, falls through to the failed verification below.
        if (!www.Succeeded && www.responseCode is 0 or 429 or >= 500)
        {
            HideLoading();
            ShowMessage(RefusalText(www));
            yield break;
        }
        if (!www.Succeeded || reply["message"] != "OTP Verified")
        {
            VerificationFailed();
            yield break;
        }
        if (mode == 1)
        {
            username = reply["playername"];
            playerid = reply["playerid"];
            PlayerPrefs.SetString("g_name", username);
            PlayerPrefs.SetString("N", username);
            PlayerPrefs.SetString("PID", playerid);
            // The id is read back from the preferences, so PID has to be written first.
            Host.Context.SetPlayFabId(PlayerPrefs.GetString("PID"));
            Api.SetToken(Host, reply["token"]);
            HideLoading();
            PlayerPrefs.SetInt("mylogin", 1);
            Host.Scenes.LoadScene("Home");
        }
        else
        {
            // The account does not exist yet, so null values are written as empty strings.
            // ProceedRegister overwrites all three keys once the backend has created the player.
            PlayerPrefs.SetString("g_name", username ?? "");
            PlayerPrefs.SetString("N", username ?? "");
            PlayerPrefs.SetString("PID", playerid ?? "");
            Host.Context.SetPlayFabId(PlayerPrefs.GetString("PID"));
            yield return ProceedRegister(reply["verification"]);
        }
    }

    private void VerificationFailed()
    {
        HideLoading();
        ShowMessage("OTP Verification Failed!");
        Log.Info("OTP Verification Failed!");
    }

    /// <summary>
    /// Creates the account, using the verification value that Verify received as evidence that the
    /// code was accepted. Only the "created" reply stores a player and opens Home; the name comes
    /// from the form, the id and token from the reply.
    /// </summary>
    public IEnumerator ProceedRegister(string verification)
    {
        var www = Api.ClientFor(Host).Post("api/mobile/registration",
            ("device_token", DeviceId()),
            ("email", SingupEmail.text),
            ("mobilenumber", SignupPhone.text),
            ("playername", SignupName.text),
            ("refer_code", ReferralCode.text),
            ("verification", verification));
        yield return www;
        if (!www.Succeeded)
        {
            Log.Error(www.error ?? "registration failed");
            HideLoading();
            ShowMessage(RefusalText(www));
            yield break;
        }
        if (www.text is not { Length: > 5 } body) yield break;
        var reply = JsonReply.Parse(body);
        switch (reply["message"])
        {
            case "User Created Successfully !":
                PlayerPrefs.SetString("g_name", SignupName.text);
                PlayerPrefs.SetString("N", SignupName.text);
                PlayerPrefs.SetString("PID", reply["playerid"]);
                Host.Context.SetPlayFabId(reply["playerid"]);
                Api.SetToken(Host, reply["token"]);
                HideLoading();
                Host.Scenes.LoadScene("Home");
                break;
            case "Invalid Refer Code":
                HideLoading();
                ShowMessage("Invalid Refer Code");
                break;
            case "Something is wrong":
                HideLoading();
                ShowMessage("Something is wrong!");
                break;
        }
    }

    /// <summary>This installation's own id, made once and kept.</summary>
    private string DeviceId()
    {
        var id = PlayerPrefs.GetString("DeviceId");
        // Empty means no id has been made yet. The "N" format gives 32 hex digits without hyphens,
        // and saving them makes later calls return the same id.
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            PlayerPrefs.SetString("DeviceId", id);
        }
        return id;
    }

    public void ContactUS() => Links.Open(this, Host.Config.ContactURL);
    /// <summary>
    /// An empty configured address falls back to a page under baseURL. The two are joined without a
    /// separator, so baseURL has to end in a slash.
    /// </summary>
    public void OpenTerms() => Links.Open(this, Host.Config.TermsURL.Length > 0 ? Host.Config.TermsURL : Host.Config.baseURL + "terms-condition");
    public void OpenPrivacy() => Links.Open(this, Host.Config.PrivacyPolicyURL.Length > 0 ? Host.Config.PrivacyPolicyURL : Host.Config.baseURL + "privacy-policy");

    /// <summary>
    /// One dialog serves all messages, so a new message replaces the one on show.
    /// </summary>
    public void ShowMessage(string text, string title = AlertTitle)
    {
        Dialogtitle.text = title;
        DilogDescription.text = text;
        DialohBox.Show();
    }

    private void HideLoading() => LoadingWindow.SetActive(false);
}

/// <summary>The code window's resend countdown: the resend control appears after 60 seconds.</summary>
public sealed class TimerOTP : Behaviour
{
    public Text Timer = null!;
    public Node resendButton = null!;
    public int Timeer;

    public void ResetTimer()
    {
        // A tick may still be pending from an earlier countdown. Without the cancel two chains
        // would run and the seconds would drop twice as fast.
        CancelInvoke(nameof(Tick));
        Timeer = 60;
        resendButton.SetActive(false);
        Timer.text = "60 s";
        Invoke(nameof(Tick), 1);
    }

    /// <summary>
    /// Restarts the count at the tap, before the backend has answered; a successful Send resets it
    /// again.
    /// </summary>
    public void resendOTP() => ResetTimer();

    /// <summary>
    /// Each tick schedules the next while at least one second is left. From 60 the first tick shows
    /// 59, and the sixtieth shows 0, reveals the resend button and schedules nothing more.
    /// </summary>
    public void Tick()
    {
        Timeer--;
        if (Timeer == 0) resendButton.SetActive(true);
        Timer.text = Timeer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (Timeer >= 1) Invoke(nameof(Tick), 1);
    }
}
