/*
 * Registers the endpoints that ask for no token: bots, leaderboard, banners, legal pages, drawn
 * images and profile pictures. The JSON and text routes go through the Post and Get wrappers,
 * which turn refusals into replies, while the image routes are mapped directly and choose their
 * own results. MapStandIns adds a local SMS gateway and payment site, which MapAll registers only
 * when options.Dev is set. There a payment page opens an order, its form posts to confirm, and
 * confirm redirects to the success or failed page. Drawn images are kept in one process-wide
 * cache.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Dapper;
using LudoTarang.Backend.Accounts;
using LudoTarang.Backend.Money;
using LudoTarang.Backend.Pictures;
using LudoTarang.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LudoTarang.Backend.Web;

internal static partial class Api
{
    /// <summary>
    /// Shared by all requests, and no entry is removed, so its size depends on the range checks in
    /// the two image routes: at most 200 avatars and 50 banners, 250 entries. The "a" and "b" key
    /// prefixes keep avatar 7 and banner 7 apart. The stored arrays are handed straight to
    /// responses and must not be modified.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[]> ArtCache = new();

    private static void MapPublic(IEndpointRouteBuilder app)
    {
        Post(app, "api/player/getbots", async call =>
        {
            // Dapper fills a value tuple by column position, not by name, so the SELECT list must
            // keep the order of the tuple.
            var bots = await call.Get<Database>().ReadAsync(c => c.QueryAsync<(long Id, string Name, long Picture)>(
                "SELECT id, name, picture FROM bots ORDER BY id"));
            // The "BOT" prefix keeps bot ids apart from player ids, which are sent as bare digits:
            // bot 7 goes out as "BOT7".
            return Reply.Ok(new
            {
                bots = bots.Select(b => new { username = b.Name, photo = BotPicture(call, b.Picture), playerid = "BOT" + Reply.Text(b.Id) }),
            });
        }, auth: false);

        // Get asks for no token unless told to, so this list can be read without signing in. A
        // player without a picture is sent with a null photo.
        Get(app, "api/player/leaderboard", async call =>
        {
            var rows = await call.Get<Players>().LeadersAsync();
            return Reply.Ok(new
            {
                leaderboard = rows.Select(r => new { username = r.Name, wincoin = Reply.Text(r.WinAmount), photo = r.Photo is null ? null : Photo(call, r.Photo) }),
            });
        });

        Post(app, "api/player/banners", async call =>
        {
            var rows = await call.Get<Database>().ReadAsync(c => c.QueryAsync<(string Picture, string TargetUrl)>(
                "SELECT picture, target_url FROM banners ORDER BY id"));
            // A picture that starts with "http" is sent unchanged. Anything else is appended to
            // Root, which already ends with "/", so a stored path should have no leading slash, as
            // in "banners/3.png".
            return Reply.Ok(new
            {
                banners = rows.Select(b => new
                {
                    url = b.Picture.StartsWith("http", StringComparison.Ordinal) ? b.Picture : call.Root + b.Picture,
                    target_url = b.TargetUrl,
                }),
            });
        }, auth: false);

        // The two .php paths send the configured text as it stands, first line included. The paths
        // below them wrap their text in HTML through Page.
        Get(app, "privacy-policy.php", async call => Results.Text(await call.Get<GameConfig>().TextAsync("privacy_text"), "text/plain; charset=utf-8"));
        Get(app, "terms-conditions.php", async call => Results.Text(await call.Get<GameConfig>().TextAsync("terms_text"), "text/plain; charset=utf-8"));
        Get(app, "privacy-policy", async call => Page("Privacy Policy", await call.Get<GameConfig>().TextAsync("privacy_text")));
        Get(app, "terms-condition", async call => Page("Terms and Conditions", await call.Get<GameConfig>().TextAsync("terms_text")));
        Get(app, "about-us", async call => Page("About Us", await call.Get<GameConfig>().TextAsync("about_text")));

        // The range is checked before the cache is touched, so an out-of-range number adds no
        // entry. Two simultaneous first requests may both draw the picture, but GetOrAdd keeps one
        // array and returns it to both.
        app.MapGet("/avatars/{n:int}.png", (int n) => n is < 1 or > 200
            ? Results.NotFound()
            : Results.Bytes(ArtCache.GetOrAdd("a" + n, _ => Art.Avatar(n)), "image/png"));
        app.MapGet("/banners/{n:int}.png", (int n) => n is < 1 or > 50
            ? Results.NotFound()
            : Results.Bytes(ArtCache.GetOrAdd("b" + n, _ => Art.Banner(n)), "image/png"));
        // Looks in the database first and then in the pictures folder. This route does not run
        // through RunAsync, so an exception here does not become a JSON reply.
        app.MapGet("/profile/{file}", async (string file, BackendOptions options, Players players) =>
        {
            // The name must match before it is joined to a folder path below; the pattern leaves
            // no room for a slash or "..".
            if (!ProfileName().IsMatch(file))
                return Results.NotFound();
            var stored = await players.PictureAsync(file);
            // The content type comes from the stored kind, not from the name, since a name ends in
            // .jpg even when the bytes are PNG.
            if (stored is not null)
                return Results.Bytes(stored.Bytes, stored.Kind == "png" ? "image/png" : "image/jpeg");
            // Pictures uploaded before they were kept in the database.
            var path = Path.Combine(options.DataDir, "pictures", file);
            if (!File.Exists(path))
                return Results.NotFound();
            // A file on disk may have a companion such as "pp12.jpg.type" that tells its kind. It
            // must hold exactly "png" to be sent as PNG; without a companion the picture is sent
            // as JPEG.
            var kind = File.Exists(path + ".type") ? await File.ReadAllTextAsync(path + ".type") : "jpeg";
            return Results.Bytes(await File.ReadAllBytesAsync(path), kind == "png" ? "image/png" : "image/jpeg");
        });
    }

    /// <summary>
    /// Matches the names UploadAsync builds from a player id, such as "pp12.jpg". A change to that
    /// naming must be made here too, or new pictures will not be found.
    /// </summary>
    [GeneratedRegex(@"^pp[0-9]{1,18}\.jpg$")]
    private static partial Regex ProfileName();

    /// <summary>
    /// Blank lines are removed first and then the first remaining line is skipped, with the title
    /// as heading: "Terms\n\nA\nB" gives paragraphs A and B, and a text of one line gives none.
    /// Title and paragraphs are HTML-encoded, so markup in the configured text shows as plain
    /// characters.
    /// </summary>
    private static IResult Page(string title, string text) => Results.Content(
        $"""
        <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{WebUtility.HtmlEncode(title)}</title><style>body{"{"}font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5{"}"}</style></head>
        <body><h1>{WebUtility.HtmlEncode(title)}</h1>{string.Concat(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(p => "<p>" + WebUtility.HtmlEncode(p) + "</p>"))}</body></html>
        """, "text/html; charset=utf-8");

    /// <summary>
    /// A connection without a remote address counts as not local.
    /// </summary>
    private static bool FromLoopback(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    /// <summary>
    /// These routes are mapped directly rather than through RunAsync, so each one that calls a
    /// service which may refuse has to catch Refusal itself.
    /// </summary>
    private static void MapStandIns(IEndpointRouteBuilder app)
    {
        app.MapGet("/sms/dev/bulkV2", (HttpContext ctx, DevInbox inbox, BackendOptions options) =>
        {
            if (!FromLoopback(ctx))
                return Results.StatusCode(403);
            var q = ctx.Request.Query;
            string number = q["numbers"].ToString(), code = q["variables_values"].ToString();
            // Either of the two configured keys is accepted, the normal one or the one for
            // resends.
            if (q["authorization"].ToString() != options.SmsKey && q["authorization"].ToString() != options.SmsResendKey)
                return Results.Json(new { @return = false, message = "Invalid Authentication" }, statusCode: 401);
            // The number must pass the same check as at sign-in, and the code must have 1 to 10
            // characters. Nothing reaches the inbox until both hold.
            if (!SignIn.IsNumber(number) || code.Length is 0 or > 10)
                return Results.Json(new { @return = false, message = "Invalid request" }, statusCode: 400);
            inbox.Add(number, new DevInbox.Message(code, q["route"].ToString(), options.Clock.GetUtcNow()));
            return Results.Json(new { @return = true, message = new[] { "SMS sent successfully." } });
        });

        app.MapGet("/sms/inbox/{number}", (string number, HttpContext ctx, DevInbox inbox) =>
        {
            if (!FromLoopback(ctx))
                return Results.StatusCode(403);
            return Results.Json(new
            {
                number,
                messages = inbox.Read(number).Select(m => new { otp = m.Otp, route = m.Route, received_at = m.ReceivedAt }),
            }, Reply.Json);
        });

        app.MapGet("/payment/page", async (HttpContext ctx, Payments payments, GameConfig config) =>
        {
            var q = ctx.Request.Query;
            var max = await config.IntAsync("max_deposit");
            // NumberStyles.None takes digits alone: "50" passes, while "+50", "50.0", " 50" and a
            // missing value fail. The amount must lie between 1 and the configured max_deposit.
            if (!long.TryParse(q["Player_ID"], NumberStyles.None, CultureInfo.InvariantCulture, out var player)
                || !long.TryParse(q["amount"], NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount < 1 || amount > max)
                return PaymentPage("Payment", "<p id=\"error\">This payment request is not valid.</p>", 400);
            Payments.PaymentRow p;
            // The order is opened before the page is drawn because its id travels in the form's
            // hidden field. A refusal of any kind gives the same page as a malformed request.
            try { p = await payments.OpenAsync(player, amount); }
            catch (Refusal) { return PaymentPage("Payment", "<p id=\"error\">This payment request is not valid.</p>", 400); }
            // PaymentPage inserts its body as raw HTML, so this query value has to be encoded
            // here.
            var name = WebUtility.HtmlEncode(q["name"].ToString());
            // The form's relative action "confirm" resolves against /payment/page to
            // /payment/confirm, which also keeps any path base in front.
            return PaymentPage("Pay ₹ " + amount,
                $"""
                <p class="amount">₹ <span id="amount">{amount}</span></p>
                <p>Deposit to the Ludo Tarang wallet of <b>{name}</b></p><p class="small">Order {p.OrderId}</p>
                <form method="post" action="confirm"><input type="hidden" name="order_id" value="{p.OrderId}">
                <button id="pay" name="action" value="pay">Pay</button> <button id="cancel" class="cancel" name="action" value="cancel">Cancel</button></form>
                """, 200);
        });

        app.MapPost("/payment/confirm", async (HttpContext ctx, Payments payments) =>
        {
            // ReadFormAsync throws when the content type is not a form, so that case is answered
            // first.
            if (!ctx.Request.HasFormContentType)
                return Results.BadRequest();
            var form = await ctx.Request.ReadFormAsync();
            var order = form["order_id"].ToString();
            if (order.Length is 0 or > 40)
                return Results.BadRequest();
            bool paid;
            // Only the exact action "pay" confirms the payment; "cancel", a missing field or any
            // other text is passed on as false.
            try { paid = await payments.ConfirmAsync(order, form["action"].ToString() == "pay"); }
            catch (Refusal) { return Results.NotFound(); }
            // With both flags false this is a 302, which browsers follow with a GET, the method
            // the two result pages are mapped for.
            return Results.Redirect($"{ctx.Request.PathBase}/payment/{(paid ? "success" : "failed")}", permanent: false, preserveMethod: false);
        });

        app.MapGet("/payment/success", () => PaymentPage("Payment Successful", "<p id=\"result\">Payment Successful!</p><p>You can return to the game.</p>", 200));
        app.MapGet("/payment/failed", () => PaymentPage("Payment Failed", "<p id=\"result\">Payment Failed!</p><p>No money was taken.</p>", 200));
    }

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must encode any
    /// outside value they put in it. The doubled dollar sign makes {{ }} the placeholder, which
    /// lets the CSS keep its single braces.
    /// </summary>
    private static IResult PaymentPage(string title, string body, int status) => Results.Content(
        $$"""
        <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{WebUtility.HtmlEncode(title)}}</title>
        <style>body{font-family:sans-serif;background:#f3efe6;margin:0}main{max-width:24em;margin:3em auto;background:#fff;border-radius:12px;padding:1.5em 2em;box-shadow:0 2px 12px #0002;text-align:center}
        .amount{font-size:2.4em;margin:.2em 0;color:#1b5e20}button{font-size:1.2em;padding:.5em 1.6em;border:0;border-radius:8px;background:#2e7d32;color:#fff;cursor:pointer}
        button.cancel{background:#9e9e9e}.small{color:#777;font-size:.85em}</style></head>
        <body><main><h1>{{WebUtility.HtmlEncode(title)}}</h1>{{body}}</main></body></html>
        """, "text/html; charset=utf-8", statusCode: status);
}
