using Dapper;
using LudoTarang.Backend.Accounts;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LudoTarang.Backend.Web;

/// <summary>Routing of every backend path; each handler reads its form and hands the rule to a service.</summary>
internal static partial class Api
{
    public static void Post(IEndpointRouteBuilder app, string path, Func<Call, Task<IResult>> handler, bool auth = true) =>
        app.MapPost("/" + path, ctx => RunAsync(ctx, handler, auth));

    public static void Get(IEndpointRouteBuilder app, string path, Func<Call, Task<IResult>> handler, bool auth = false) =>
        app.MapGet("/" + path, ctx => RunAsync(ctx, handler, auth));

    private static async Task RunAsync(HttpContext ctx, Func<Call, Task<IResult>> handler, bool auth)
    {
        IResult result;
        try
        {
            var call = await Call.ReadAsync(ctx);
            if (auth)
                await AuthenticateAsync(call);
            result = await handler(call);
        }
        catch (ApiError e)
        {
            result = Reply.Status(e.Status, new { message = e.Message, notice = e.Message });
        }
        catch (OverflowException)
        {
            result = Reply.Status(400, new { message = "Amount is too large", notice = "Amount is too large" });
        }
        await result.ExecuteAsync(ctx);
    }

    private static async Task AuthenticateAsync(Call call)
    {
        var header = call.Http.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            throw new ApiError(401, "Unauthorized");
        var session = await call.Get<Sessions>().ResolveAsync(header["Bearer ".Length..].Trim())
                      ?? throw new ApiError(401, "Unauthorized");
        if (session.Banned)
            throw new ApiError(403, "User Banned");
        call.PlayerId = session.PlayerId;
    }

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

    private static long Id(this Call call, string name) => call.Int(name, 1, long.MaxValue / 2);

    public static string Photo(Call call, string? file) => file is null ? null! : call.Root + "profile/" + file;

    public static string BotPicture(Call call, long n) => call.Root + "avatars/" + n + ".png";

    private static void MapSignIn(IEndpointRouteBuilder app)
    {
        Post(app, "api/mobile/checkuser", async call =>
        {
            var number = Number(call);
            await call.Get<CheckUserLimit>().TakeAsync(call.Address);
            return Reply.Ok(new { message = await call.Get<SignIn>().CheckAsync(number) });
        }, auth: false);

        Post(app, "api/mobile/sendotp", async call =>
        {
            var number = Number(call);
            var purpose = Purpose(call);
            if (purpose == "phone")
                await AuthenticateAsync(call);
            var resend = call.Text("resend", 1, required: false) == "1";
            var local = $"http://127.0.0.1:{call.Http.Connection.LocalPort}{call.Http.Request.PathBase}/";
            await call.Get<SignIn>().SendAsync(number, purpose, resend, call.Address, local);
            return Reply.Ok(new { message = "OTP Sent" });
        }, auth: false);

        Post(app, "api/mobile/verifyotp", async call =>
        {
            var number = Number(call);
            var otp = call.Text("otp", 5);
            if (otp.Length != 5 || !otp.All(char.IsAsciiDigit))
                throw new ApiError(400, "OTP Verification Failed!");
            var signIn = call.Get<SignIn>();
            switch (Purpose(call))
            {
                case "login":
                    var p = await signIn.VerifyLoginAsync(number, otp);
                    return Reply.Ok(new { message = "OTP Verified", playerid = Reply.Text(p.PlayerId), playername = p.Name, token = p.Token });
                case "phone":
                    await AuthenticateAsync(call);
                    return Reply.Ok(new { message = "OTP Verified", verification = await signIn.VerifyPhoneAsync(call.PlayerId, number, otp) });
                default:
                    return Reply.Ok(new { message = "OTP Verified", verification = await signIn.VerifySignupAsync(number, otp) });
            }
        }, auth: false);

        Post(app, "api/mobile/registration", async call =>
        {
            SignIn.Registration r;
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
            if (Names.Refusal("playername", r.Name) is { } refused)
                return Reply.Ok(new { message = "Something is wrong", reason = refused });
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

    public sealed class PlayerRow
    {
        public long Id { get; set; }
        public string Phone { get; set; } = "";
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
        public string ReferCode { get; set; } = "";
        public string? Photo { get; set; }
        public string? BankName { get; set; }
        public string? AccountNumber { get; set; }
        public string? Ifsc { get; set; }
        public string? AccountHolder { get; set; }
        public long GamesPlayed { get; set; }
        public long TwoWins { get; set; }
        public long FourWins { get; set; }
        public long HandPlayed { get; set; }
        public long HandWins { get; set; }
        public long PlayedAmount { get; set; }
        public long WinAmount { get; set; }
        public long Deposit { get; set; }
        public long Winnings { get; set; }
        public long Bonus { get; set; }
    }

    private static void MapPlayer(IEndpointRouteBuilder app)
    {
        Post(app, "api/player/details", async call =>
        {
            if (call.PlayerId == 0)
                throw new ApiError(401, "Unauthorized");
            var asked = call.Has("playerid") ? call.Id("playerid") : call.PlayerId;
            var db = call.Get<Database>();
            var p = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<PlayerRow>(
                "SELECT p.*, w.deposit, w.winnings, w.bonus FROM players p JOIN wallets w ON w.player_id = p.id WHERE p.id = @asked",
                new { asked })) ?? throw new ApiError(404, "User Not Found");
            if (asked != call.PlayerId)
                return Reply.Ok(new
                {
                    message = "All Details Fetched Successfully",
                    playerdata = new { playerid = Reply.Text(p.Id), username = p.Name, photo = Photo(call, p.Photo) },
                });
            var config = call.Get<GameConfig>();
            var cfg = await config.AllAsync();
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
            var proof = call.Text("verification", 100, required: false);
            if (name.Trim().Length == 0 || !email.Contains('@'))
                throw new ApiError(400, "Please fill all details");
            if (Names.Refusal("username", name) is { } refused)
                throw new ApiError(400, refused);
            if (!SignIn.IsNumber(phone))
                throw new ApiError(400, "Please Enter 10 Digit Phone Number");
            var signIn = call.Get<SignIn>();
            try
            {
                await call.Get<Database>().WriteAsync(async (c, tx) =>
                {
                    var current = await c.ExecuteScalarAsync<string>("SELECT phone FROM players WHERE id = @me", new { me }, tx);
                    if (current != phone)
                    {
                        if (await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE phone = @phone", new { phone }, tx) is not null)
                            throw new ApiError(409, "Mobile Number Already in Use");
                        // A new number is taken only with the code that was sent to it.
                        if (!await signIn.UsePhoneProofAsync(c, tx, me, phone, proof))
                            throw new ApiError(403, "Verify The New Number With Its Code");
                    }
                    await c.ExecuteAsync("UPDATE players SET name = @name, email = @email, phone = @phone WHERE id = @me", new { name, email, phone, me }, tx);
                });
            }
            catch (Exception e) when (Database.IsUniqueViolation(e))
            {
                throw new ApiError(409, "Mobile Number Already in Use");
            }
            return Reply.Ok(new { message = "Profile Updated Successfully" });
        });

        Post(app, "api/player/updatebank", async call =>
        {
            var me = call.Self();
            var bank = call.Text("bankname", 60);
            var account = call.Text("ac_no", 34);
            var ifsc = call.Text("ifsc", 11).ToUpperInvariant();
            var holder = call.Text("holder", 60);
            if (account.Length < 9 || !account.All(char.IsAsciiLetterOrDigit))
                throw new ApiError(400, "Please enter valid Account Number..!");
            if (ifsc.Length != 11 || !ifsc.All(char.IsAsciiLetterOrDigit))
                throw new ApiError(400, "Please enter valid IFSC Code..!");
            await call.Get<Database>().WriteAsync(async (c, tx) => await c.ExecuteAsync(
                "UPDATE players SET bank_name = @bank, account_number = @account, ifsc = @ifsc, account_holder = @holder WHERE id = @me",
                new { bank, account, ifsc, holder, me }, tx));
            return Reply.Ok(new { message = "Bank Details Updated Successfully" });
        });

        app.MapPost("/api/player/profile/image/update", ctx => RunAsync(ctx, UploadAsync, auth: true))
            .WithMetadata(new Microsoft.AspNetCore.Mvc.RequestSizeLimitAttribute(4 * 1024 * 1024));

        Post(app, "api/player/referhistory", async call =>
        {
            var me = call.Self();
            var rows = await call.Get<Database>().ReadAsync(c => c.QueryAsync<(string Name, string? Photo, long Amount)>(
                "SELECT p.name, p.photo, r.amount FROM referrals r JOIN players p ON p.id = r.referred_id WHERE r.referrer_id = @me ORDER BY r.id DESC LIMIT 200",
                new { me }));
            return Reply.Ok(new
            {
                referraldata = rows.Select(r => new { photo = r.Photo is null ? BotPicture(call, 1) : Photo(call, r.Photo), username = r.Name, amount = r.Amount }),
            });
        });

        Post(app, "api/player/playerhistory", async call =>
        {
            var me = call.Self();
            var h = new
            {
                me,
                game_name = call.Text("game_name", 40, required: false),
                seat_limit = call.Text("seat_limit", 4, required: false),
                bid_amount = call.Text("bid_amount", 12, required: false),
                status = call.Text("status", 40),
                win_amount = call.Text("Win_amount", 12, required: false),
                loss_amount = call.Text("loss_amount", 12, required: false),
                room_code = call.Text("roomcode", 40, required: false),
                oppo1 = call.Text("oppo1", 40, required: false),
                oppo2 = call.Text("oppo2", 40, required: false),
                oppo3 = call.Text("oppo3", 40, required: false),
                bot = call.Has("isOpponentBot") ? 1 : 0,
                now = call.Get<BackendOptions>().Clock.GetUtcNow().ToUnixTimeMilliseconds(),
            };
            await call.Get<Database>().WriteAsync(async (c, tx) => await c.ExecuteAsync(
                """
                INSERT INTO history (player_id, game_name, seat_limit, bid_amount, status, win_amount, loss_amount, room_code, oppo1, oppo2, oppo3, is_opponent_bot, created_at)
                VALUES (@me, @game_name, @seat_limit, @bid_amount, @status, @win_amount, @loss_amount, @room_code, @oppo1, @oppo2, @oppo3, @bot, @now)
                """, h, tx));
            return Reply.Ok(new { message = "History Added" });
        });
    }

    private static async Task<IResult> UploadAsync(Call call)
    {
        var me = call.Self();
        var options = call.Get<BackendOptions>();
        var file = call.Form.Files.GetFile("profile_img") ?? throw new ApiError(400, "profile_img is required");
        if (file.Length == 0 || file.Length > options.MaxPictureBytes)
            throw new ApiError(400, "Image must be a PNG or JPEG under " + options.MaxPictureBytes / 1024 + " KB");
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer);
        var (png, refusal) = Pictures.Art.Reencode(buffer.ToArray());
        if (png is null)
            throw new ApiError(400, refusal);
        var name = $"pp{me}.jpg";
        // Kept in the database, not a data folder, so that every instance serves it.
        await call.Get<Database>().WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(
                "INSERT INTO pictures (name, kind, bytes) VALUES (@name, 'png', @png) ON CONFLICT (name) DO UPDATE SET kind = excluded.kind, bytes = excluded.bytes",
                new { name, png }, tx);
            await c.ExecuteAsync("UPDATE players SET photo = @name WHERE id = @me", new { name, me }, tx);
        });
        return Reply.Ok(new { notice = "Image Updated", photo = Photo(call, name) });
    }
}
