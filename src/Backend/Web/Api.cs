/*
 * Carries each wrapped request from HTTP to a handler and back. Post and Get register a path with
 * RunAsync, which reads the form into a Call, authenticates when asked, runs the handler and turns
 * known exceptions into JSON replies. AuthenticateAsync sets the PlayerId that Self and the
 * handlers depend on, so it has to run before either uses it. MapAll is the entry point that
 * registers all groups, and the sign-in, profile and picture handlers follow it.
 */
using LudoTarang.Backend.Accounts;
using LudoTarang.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LudoTarang.Backend.Web;

/// <summary>Routing of every backend path; each handler reads its form and hands the rule to a service.</summary>
internal static partial class Api
{
    /// <summary>
    /// Requires a token unless auth is false, the opposite default to Get. The path is given
    /// without its leading slash.
    /// </summary>
    public static void Post(IEndpointRouteBuilder app, string path, Func<Call, Task<IResult>> handler, bool auth = true) =>
        app.MapPost("/" + path, ctx => RunAsync(ctx, handler, auth));

    /// <summary>
    /// Open by default, so a GET route that needs a signed-in player must pass auth: true.
    /// </summary>
    public static void Get(IEndpointRouteBuilder app, string path, Func<Call, Task<IResult>> handler, bool auth = false) =>
        app.MapGet("/" + path, ctx => RunAsync(ctx, handler, auth));

    /// <summary>
    /// The order is fixed: form, then authentication, then handler, because authentication stores
    /// the player id on the Call. Exceptions other than the three kinds caught here pass on to the
    /// server.
    /// </summary>
    private static async Task RunAsync(HttpContext ctx, Func<Call, Task<IResult>> handler, bool auth)
    {
        IResult result;
        try
        {
            // Reading the form sits inside the try because a broken form throws an ApiError, which
            // then becomes a 400 reply.
            var call = await Call.ReadAsync(ctx);
            if (auth)
                await AuthenticateAsync(call);
            result = await handler(call);
        }
        catch (ApiError e)
        {
            result = Reply.Status(e.Status, new { message = e.Message, notice = e.Message });
        }
        catch (Refusal r)
        {
            // StatusOf throws for a refusal type it does not list, and the catch blocks beside
            // this one do not catch that. A new kind of refusal therefore needs an arm there.
            result = Reply.Status(StatusOf(r), new { message = r.Phrase, notice = r.Phrase });
        }
        catch (OverflowException)
        {
            // Any arithmetic overflow raised while the request is handled is reported as an amount
            // that is too large.
            result = Reply.Status(400, new { message = "Amount is too large", notice = "Amount is too large" });
        }
        // The reply is written outside the try, so a failure here is not turned into a JSON error.
        // Handlers often return lazy Select queries, and those run now, during serialization.
        await result.ExecuteAsync(ctx);
    }

    /// <summary>The one place a rule's refusal becomes a status code.</summary>
    public static int StatusOf(Refusal r) => r switch
    {
        Refusal.Invalid => StatusCodes.Status400BadRequest,
        Refusal.Unproven => StatusCodes.Status401Unauthorized,
        Refusal.NotEnoughMoney => StatusCodes.Status402PaymentRequired,
        Refusal.Forbidden => StatusCodes.Status403Forbidden,
        Refusal.NotFound => StatusCodes.Status404NotFound,
        Refusal.Conflict => StatusCodes.Status409Conflict,
        Refusal.TooMany => StatusCodes.Status429TooManyRequests,
        Refusal.GatewayFailed => StatusCodes.Status502BadGateway,
        _ => throw new ArgumentOutOfRangeException(nameof(r), r.GetType().Name, "a refusal without a status code"),
    };

    /// <summary>
    /// Also called directly by handlers registered with auth: false, when one of their cases needs
    /// a signed-in player. PlayerId stays 0 unless all checks pass.
    /// </summary>
    private static async Task AuthenticateAsync(Call call)
    {
        var header = call.Http.Request.Headers.Authorization.ToString();
        // The comparison is exact: "Bearer" with a capital B and one space must come first, and a
        // missing header reads as an empty string and fails too.
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            throw new ApiError(401, "Unauthorized");
        var session = await call.Get<Sessions>().ResolveAsync(header["Bearer ".Length..].Trim())
                      ?? throw new ApiError(401, "Unauthorized");
        // A ban is answered with 403 rather than 401, and before the player id is stored.
        if (session.Banned)
            throw new ApiError(403, "User Banned");
        call.PlayerId = session.PlayerId;
    }

    /// <summary>
    /// Cuts off the prefix without checking for it, and a header shorter than the prefix would
    /// throw. Call it after AuthenticateAsync has accepted the request, as logout does.
    /// </summary>
    public static string BearerToken(Call call) => call.Http.Request.Headers.Authorization.ToString()["Bearer ".Length..].Trim();

    public static void MapAll(IEndpointRouteBuilder app, BackendOptions options)
    {
        MapSignIn(app);
        MapPlayer(app);
        MapPlay(app);
        MapMatch(app);
        MapCompetitions(app);
        MapWallet(app);
        MapPublic(app);
        if (options.Dev)
            MapStandIns(app);
    }

    /// <summary>
    /// Zero is refused because a PlayerId of 0 means that nobody is signed in.
    /// </summary>
    private static long Id(this Call call, string name) => call.Int(name, 1, long.MaxValue / 2);

    /// <summary>
    /// Returns null for a player without a picture, although the return type does not say so; the
    /// field is then null in the JSON. The address leads to the /profile route, which accepts names
    /// of the form "pp12.jpg".
    /// </summary>
    public static string Photo(Call call, string? file) => file is null ? null! : call.Root + "profile/" + file;

    /// <summary>
    /// The address is served by the avatar route, which draws numbers 1 to 200 and answers 404 for
    /// others.
    /// </summary>
    public static string BotPicture(Call call, long n) => call.Root + "avatars/" + n + ".png";

    private static void MapSignIn(IEndpointRouteBuilder app)
    {
        Post(app, "api/mobile/checkuser", async call =>
        {
            // The number is checked before the limit is taken, so a malformed one does not count
            // against the caller's address.
            var number = Number(call);
            await call.Get<CheckUserLimit>().TakeAsync(call.Address);
            return Reply.Ok(new { message = await call.Get<SignIn>().CheckAsync(number) });
        }, auth: false);

        Post(app, "api/mobile/sendotp", async call =>
        {
            var number = Number(call);
            var purpose = Purpose(call);
            // Login and signup have no token yet, so the route is open and just the "phone"
            // purpose authenticates here, before any code is sent.
            if (purpose == "phone")
                await AuthenticateAsync(call);
            // Only the exact value "1" asks for a resend; a missing field means a first send.
            var resend = call.Text("resend", 1, required: false) == "1";
            // The base address of this same server over loopback, with its own port and path base
            // and a trailing "/", handed to SendAsync along with the caller's address.
            var local = $"http://127.0.0.1:{call.Http.Connection.LocalPort}{call.Http.Request.PathBase}/";
            await call.Get<SignIn>().SendAsync(number, purpose, resend, call.Address, local);
            return Reply.Ok(new { message = "OTP Sent" });
        }, auth: false);

        Post(app, "api/mobile/verifyotp", async call =>
        {
            var number = Number(call);
            // A code longer than five characters is refused by Text as too long. A shorter one, or
            // one with other characters than ASCII digits, gets the failure message below.
            var otp = call.Text("otp", 5);
            if (otp.Length != 5 || !otp.All(char.IsAsciiDigit))
                throw new ApiError(400, "OTP Verification Failed!");
            var signIn = call.Get<SignIn>();
            // Purpose returns just three values, so default stands for "signup". Login yields a
            // session token, while the other two yield a verification value that registration and
            // updateprofile read back in their "verification" field.
            switch (Purpose(call))
            {
                case "login":
                    var p = await signIn.VerifyLoginAsync(number, otp);
                    return Reply.Ok(new { message = "OTP Verified", playerid = Reply.Text(p.PlayerId), playername = p.Name, token = p.Token });
                case "phone":
                    // Must come before VerifyPhoneAsync, because the route is open and PlayerId is
                    // still 0 until this has run.
                    await AuthenticateAsync(call);
                    return Reply.Ok(new { message = "OTP Verified", verification = await signIn.VerifyPhoneAsync(call.PlayerId, number, otp) });
                default:
                    return Reply.Ok(new { message = "OTP Verified", verification = await signIn.VerifySignupAsync(number, otp) });
            }
        }, auth: false);

        Post(app, "api/mobile/registration", async call =>
        {
            SignIn.Registration r;
            // A missing or malformed field is answered here with status 200 and a reason, not with
            // the 400 RunAsync would send. Errors with another status still pass through.
            try
            {
                r = new SignIn.Registration(call.Text("device_token", 200, required: false), call.Text("email", 100),
                    Number(call), call.Text("playername", 40), call.Text("refer_code", 20, required: false), call.Text("verification", 100));
            }
            catch (ApiError e) when (e.Status == 400)
            {
                return Reply.Ok(new { message = "Something is wrong", reason = e.Message });
            }
            if (!r.Email.Contains('@') || r.Name.Trim().Length == 0)
                return Reply.Ok(new { message = "Something is wrong", reason = "email or playername is not valid" });
            // A null result means the name is acceptable; otherwise the text is the reason to
            // show.
            if (Names.Refusal("playername", r.Name) is { } refused)
                return Reply.Ok(new { message = "Something is wrong", reason = refused });
            // Without a player the reply carries the message alone, so a client has to look for
            // the token to know that it is signed in.
            var (message, player) = await call.Get<SignIn>().RegisterAsync(r);
            return player is null
                ? Reply.Ok(new { message })
                : Reply.Ok(new { message, playerid = Reply.Text(player.PlayerId), playername = player.Name, token = player.Token });
        }, auth: false);

        Post(app, "api/mobile/logout", async call =>
        {
            await call.Get<Sessions>().RevokeAsync(BearerToken(call));
            return Reply.Ok(new { message = "Logged Out" });
        });
    }

    private static string Number(Call call)
    {
        var number = call.Text("mobilenumber", 20);
        if (!SignIn.IsNumber(number))
            throw new ApiError(400, "Please Enter 10 Digit Phone Number");
        return number;
    }

    /// <summary>
    /// A missing or empty purpose means "login"; an unknown one is refused with 400.
    /// </summary>
    private static string Purpose(Call call)
    {
        var purpose = call.Text("purpose", 10, required: false);
        return purpose switch
        {
            "" or "login" => "login",
            "signup" => "signup",
            "phone" => "phone",
            _ => throw new ApiError(400, "purpose must be login, signup or phone"),
        };
    }

    private static void MapPlayer(IEndpointRouteBuilder app)
    {
        Post(app, "api/player/details", async call =>
        {
            if (call.PlayerId == 0)
                throw new ApiError(401, "Unauthorized");
            // Does not use Self, because a player may ask for someone else here. Without a
            // playerid field the caller's own details are returned.
            var asked = call.Has("playerid") ? call.Id("playerid") : call.PlayerId;
            var p = await call.Get<Players>().DetailsAsync(asked);
            // For another player just the id, name and picture are sent. Fields added to the full
            // reply below stay private to their owner as long as this branch returns first.
            if (asked != call.PlayerId)
                return Reply.Ok(new
                {
                    message = "All Details Fetched Successfully",
                    playerdata = new { playerid = Reply.Text(p.Id), username = p.Name, photo = Photo(call, p.Photo) },
                });
            var config = call.Get<GameConfig>();
            var cfg = await config.AllAsync();
            // The total is the sum of the three balances, so 100 deposited, 50 won and 10 bonus
            // give 160. It is sent under two names, playcoin and totalcoin.
            var total = p.Deposit + p.Winnings + p.Bonus;
            return Reply.Ok(new
            {
                message = "All Details Fetched Successfully",
                playerdata = new
                {
                    playerid = Reply.Text(p.Id),
                    playcoin = total,
                    totalcoin = total,
                    depositcoin = p.Deposit,
                    wincoin = p.Winnings,
                    refrelCoin = p.Bonus,
                    username = p.Name,
                    useremail = p.Email,
                    userphone = p.Phone,
                    game_played_amount = p.PlayedAmount,
                    game_win_amount = p.WinAmount,
                    refer_code = p.ReferCode,
                    accountHolder = p.AccountHolder,
                    accountNumber = p.AccountNumber,
                    ifsc = p.Ifsc,
                    bankname = p.BankName,
                    photo = Photo(call, p.Photo),
                    GamePlayed = p.GamesPlayed,
                    twoPlayWin = p.TwoWins,
                    FourPlayWin = p.FourWins,
                    HandGamePlayed = p.HandPlayed,
                    hg_win = p.HandWins,
                },
                gameconfig = new
                {
                    signup_bonus = cfg["signup_bonus"],
                    website_name = cfg["website_name"],
                    game_time = cfg["game_time"],
                    min_withdraw = cfg["min_withdraw"],
                    commission = cfg["commission"],
                    bot_win_per = cfg["bot_win_per"],
                    bot_status = cfg["bot_status"],
                    notification = cfg["notification"],
                },
                bidvalues = (await config.BidValuesAsync()).Select(v => new { entry_fee = v }),
            });
        });

        Post(app, "api/player/updateprofile", async call =>
        {
            var me = call.Self();
            var name = call.Text("username", 40);
            var email = call.Text("useremail", 100);
            var phone = call.Text("userphone", 20);
            // Optional, so it is an empty string when not sent, and UpdateProfileAsync receives it
            // in that form.
            var proof = call.Text("verification", 100, required: false);
            await call.Get<Players>().UpdateProfileAsync(me, name, email, phone, proof);
            return Reply.Ok(new { message = "Profile Updated Successfully" });
        });

        Post(app, "api/player/updatebank", async call =>
        {
            var me = call.Self();
            var bank = call.Text("bankname", 60);
            var account = call.Text("ac_no", 34);
            var ifsc = call.Text("ifsc", 11);
            var holder = call.Text("holder", 60);
            await call.Get<Players>().UpdateBankAsync(me, new Players.Bank(bank, account, ifsc, holder));
            return Reply.Ok(new { message = "Bank Details Updated Successfully" });
        });

        // Mapped directly because Post returns nothing to attach metadata to. The limit of
        // 4,194,304 bytes covers the whole request body; UploadAsync checks the picture itself
        // against MaxPictureBytes.
        app.MapPost("/api/player/profile/image/update", ctx => RunAsync(ctx, UploadAsync, auth: true))
            .WithMetadata(new Microsoft.AspNetCore.Mvc.RequestSizeLimitAttribute(4 * 1024 * 1024));

        Post(app, "api/player/referhistory", async call =>
        {
            var me = call.Self();
            var rows = await call.Get<Players>().ReferralsAsync(me);
            // A referred player without a picture is shown with avatar 1 instead of a null photo.
            return Reply.Ok(new
            {
                referraldata = rows.Select(r => new { photo = r.Photo is null ? BotPicture(call, 1) : Photo(call, r.Photo), username = r.Name, amount = r.Amount }),
            });
        });

        Post(app, "api/player/playerhistory", async call =>
        {
            var me = call.Self();
            // For isOpponentBot only the presence of the field counts, so sending it with the
            // value "0" still means true.
            var h = new HistoryEntry(call.Text("game_name", 40, required: false), call.Text("seat_limit", 4, required: false),
                call.Text("bid_amount", 12, required: false), call.Text("status", 40), call.Text("Win_amount", 12, required: false),
                call.Text("loss_amount", 12, required: false), call.Text("roomcode", 40, required: false), call.Text("oppo1", 40, required: false),
                call.Text("oppo2", 40, required: false), call.Text("oppo3", 40, required: false), call.Has("isOpponentBot"));
            // Money in the history is the settlement's word: a paid match's row is written when its report is settled,
            // so a row naming an amount is not taken from a client (it would be a second row for that match, or made up).
            if (!NamesMoney(h.BidAmount) && !NamesMoney(h.WinAmount) && !NamesMoney(h.LossAmount))
                await call.Get<Players>().AddHistoryAsync(me, h);
            // The reply is the same whether the row was stored or skipped.
            return Reply.Ok(new { message = "History Added" });
        });
    }

    /// <summary>
    /// An empty text or one made of zeros alone names no money. Any other character counts, so "8"
    /// does, and so does "0.0" because of its point.
    /// </summary>
    private static bool NamesMoney(string amount) => amount.Any(ch => ch != '0');

    private static async Task<IResult> UploadAsync(Call call)
    {
        var me = call.Self();
        var options = call.Get<BackendOptions>();
        // The size is checked before the file is copied into memory. MaxPictureBytes is divided by
        // 1024 for the message, so 524,288 would read as 512 KB.
        var file = call.Form.Files.GetFile("profile_img") ?? throw new ApiError(400, "profile_img is required");
        if (file.Length == 0 || file.Length > options.MaxPictureBytes)
            throw new ApiError(400, "Image must be a PNG or JPEG under " + options.MaxPictureBytes / 1024 + " KB");
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer);
        // The upload is not stored as received: Reencode returns new bytes, or null with the
        // reason that is shown to the player.
        var (png, refusal) = Pictures.Art.Reencode(buffer.ToArray());
        if (png is null)
            throw new ApiError(400, refusal);
        // The name depends on the player id alone, so each new upload has the same name and
        // address as the one before. It must keep matching ProfileName, or the picture route
        // answers 404.
        var name = $"pp{me}.jpg";
        await call.Get<Players>().SetPictureAsync(me, name, png);
        return Reply.Ok(new { notice = "Image Updated", photo = Photo(call, name) });
    }
}
