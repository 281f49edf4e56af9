/*
 * Drives the profile, one-time code and picture endpoints over HTTP, with a fresh TestBackend
 * started and disposed by each test. Changing a number takes three steps in order: sendotp,
 * verifyotp with the latest code, then updateprofile with the proof that verifyotp returned;
 * PhoneProofAsync does the first two and Update the last. Name tests send the same name through
 * both the profile update and registration, since the two answer a refusal differently. Picture
 * tests go through Upload, which posts a file and then fetches what is served for that player.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using LudoTarang.Backend.Pictures;
using StbImageSharp;
using StbImageWriteSharp;

namespace LudoTarang.Backend.Tests;

/// <summary>What a player may put in their profile: a number they hold, a name others can read, a real picture.</summary>
public sealed class ProfileTests
{
    /// <summary>
    /// Sends the complete form each time, so a test that changes one field must still pass the
    /// phone the player holds. An empty verification means no proof is offered.
    /// </summary>
    private static Task<Reply> Update(TestBackend b, TestBackend.Player p, string phone, string verification = "", string name = "Asha") =>
        b.PostAsync("api/player/updateprofile", p.Token, ("playerid", p.Id), ("username", name), ("useremail", "a@example.com"),
            ("userphone", phone), ("verification", verification));

    /// <summary>
    /// Reads the number back through the details endpoint, so a test sees what was kept and not
    /// what the update reply claims.
    /// </summary>
    private static async Task<string> PhoneOf(TestBackend b, TestBackend.Player p) =>
        (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata").GetProperty("userphone").GetString()!;

    /// <summary>A code sent to <paramref name="phone"/> for a change of number, verified by <paramref name="asker"/>.</summary>
    private static async Task<string> PhoneProofAsync(TestBackend b, TestBackend.Player asker, string phone)
    {
        (await b.PostAsync("api/mobile/sendotp", asker.Token, ("mobilenumber", phone), ("purpose", "phone"))).AssertOk();
        // The code is looked up only after sendotp has succeeded, as that call creates it. Both
        // calls carry the asker's token and the purpose "phone", and the returned proof is good
        // for that player and that number only.
        var verified = (await b.PostAsync("api/mobile/verifyotp", asker.Token, ("mobilenumber", phone), ("otp", await b.LatestCodeAsync(phone)),
            ("purpose", "phone"))).AssertOk();
        return verified.Text("verification");
    }

    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ANewNumberIsTakenOnlyWithTheCodeSentToIt(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var p = await b.SignUpAsync();
        var owned = TestBackend.NewPhone();

        // No proof is sent, so the update must fail as a whole and the old number must remain. The
        // later sign-up with the same number shows that the failed attempt did not reserve it.
        var unverified = await Update(b, p, owned);
        Assert.Equal(HttpStatusCode.Forbidden, unverified.Status);
        Assert.Equal("Verify The New Number With Its Code", unverified.Text("message"));
        Assert.Equal(p.Phone, await PhoneOf(b, p));
        // The number's real owner can still sign up with it.
        await b.SignUpAsync("Owner", phone: owned);

        // A second number is needed because the first now belongs to another player.
        var fresh = TestBackend.NewPhone();
        var proof = await PhoneProofAsync(b, p, fresh);
        Assert.Equal("Profile Updated Successfully", (await Update(b, p, fresh, proof)).AssertOk().Text("message"));
        Assert.Equal(fresh, await PhoneOf(b, p));
        // The change must hold for sign-in lookups as well: the new number is known and the old
        // one is released.
        Assert.Equal("User Already Exist !", (await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", fresh))).Text("message"));
        Assert.Equal("User Not Exist !", (await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", p.Phone))).Text("message"));
        // Name and e-mail alone change without a code.
        (await Update(b, p, fresh, name: "Asha Rani")).AssertOk();
    }

    [Theory]
    [InlineData("used twice")]
    [InlineData("another player's")]
    [InlineData("another number's")]
    [InlineData("a sign-up proof")]
    [InlineData("expired")]
    public async Task APhoneProofServesOnlyItsPlayerItsNumberAndOnce(string proofKind)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        var target = TestBackend.NewPhone();
        // Every case ends with a proof that is wrong in one respect while target is free for the
        // player to take. The Forbidden reply below therefore comes from the proof and not from a
        // number already in use.
        string proof;
        switch (proofKind)
        {
            case "used twice":
                // The first update spends the proof. The player then moves back to the old number,
                // which needs a proof of its own, so that target is once more a change of number.
                // Without that step the repeated update would ask for the number already held,
                // which needs no proof.
                proof = await PhoneProofAsync(b, p, target);
                (await Update(b, p, target, proof)).AssertOk();
                (await Update(b, p, p.Phone, await PhoneProofAsync(b, p, p.Phone))).AssertOk();
                break;
            case "another player's":
                // The right number, but verified under another player's session.
                proof = await PhoneProofAsync(b, other, target);
                break;
            case "another number's":
                // The right player, but the code went to a different number.
                proof = await PhoneProofAsync(b, p, TestBackend.NewPhone());
                break;
            case "a sign-up proof":
                (await b.PostAsync("api/mobile/sendotp", null, ("mobilenumber", target), ("purpose", "signup"))).AssertOk();
                // The right number, proved without a session and for the purpose "signup", which
                // must not count as a proof for changing a number.
                proof = (await b.PostAsync("api/mobile/verifyotp", null, ("mobilenumber", target), ("otp", await b.LatestCodeAsync(target)),
                    ("purpose", "signup"))).AssertOk().Text("verification");
                break;
            default:
                proof = await PhoneProofAsync(b, p, target);
                // Moves the backend's clock on by 11 minutes, so the test needs no real waiting.
                b.Clock.Advance(TimeSpan.FromMinutes(11));
                break;
        }
        // Read after the switch, because the "used twice" case changes the number along the way.
        var before = await PhoneOf(b, p);
        Assert.Equal(HttpStatusCode.Forbidden, (await Update(b, p, target, proof)).Status);
        Assert.Equal(before, await PhoneOf(b, p));
    }

    [Fact]
    public async Task APhoneCodeNeedsASessionAndAFreeNumber()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await b.PostAsync("api/mobile/sendotp", null, ("mobilenumber", TestBackend.NewPhone()), ("purpose", "phone"))).Status);
        // A number held by another player is refused when the code is asked for, with Conflict,
        // rather than later at the update.
        var taken = await b.PostAsync("api/mobile/sendotp", p.Token, ("mobilenumber", other.Phone), ("purpose", "phone"));
        Assert.Equal(HttpStatusCode.Conflict, taken.Status);
        Assert.Equal("Mobile Number Already in Use", taken.Text("message"));
    }

    /// <summary>
    /// Each pair is a name and the code point the refusal must mention. The first five hold nothing
    /// visible; the rest mix readable letters with direction controls. The character named need not
    /// be the first: U+FEFF followed by U+2800 is expected to mention U+2800.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "\u200B\u200B", "U+200B" },
        { "\u3164", "U+3164" },
        { " \u200D\u2060 ", "U+200D" },
        { "\uFEFF\u2800", "U+2800" },
        { "\u0301\u0301", "U+0301" },
        { "\u202Egnihton", "U+202E" },
        { "Ravi\u2066 Kumar\u2069", "U+2066" },
        { "\u202Aab", "U+202A" },
        { "x\u2069", "U+2069" },
    };

    [Theory, MemberData(nameof(RefusedNames))]
    public async Task InvisibleNamesAndDirectionControlsAreRefusedNamingTheCharacter(string name, string shown)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // The phone is the player's own, so no proof is needed and the name is the only thing to
        // refuse.
        var update = await Update(b, p, p.Phone, name: name);
        Assert.Equal(HttpStatusCode.BadRequest, update.Status);
        Assert.Contains(shown, update.Text("message"));
        Assert.Contains("username", update.Text("notice"));
        // The name given at sign-up must survive the refused update.
        Assert.Equal("Asha", (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata").GetProperty("username").GetString());

        var phone = TestBackend.NewPhone();
        (await b.PostAsync("api/mobile/sendotp", null, ("mobilenumber", phone), ("purpose", "signup"))).AssertOk();
        // Registration gets a valid sign-up proof, so that the name is the only reason left for it
        // to fail.
        var proof = (await b.PostAsync("api/mobile/verifyotp", null, ("mobilenumber", phone), ("otp", await b.LatestCodeAsync(phone)),
            ("purpose", "signup"))).Text("verification");
        var register = await b.PostAsync("api/mobile/registration", null, ("device_token", "d"), ("email", "n@b.c"), ("mobilenumber", phone),
            ("playername", name), ("refer_code", ""), ("verification", proof));
        // The client reads the registration phrases only from a 200 reply.
        Assert.Equal(HttpStatusCode.OK, register.Status);
        Assert.Equal("Something is wrong", register.Text("message"));
        Assert.Contains(shown, register.Text("reason"));
        // A refused registration must leave no account behind for the number.
        Assert.Equal("User Not Exist !", (await b.PostAsync("api/mobile/checkuser", null, ("mobilenumber", phone))).Text("message"));
    }

    /// <summary>
    /// "Jose" with U+0301 is the counterpart of the refused name made of U+0301 alone: a combining
    /// mark is fine on a letter. The comparison is by code unit, so the name must also come back
    /// without being normalised.
    /// </summary>
    [Theory]
    [InlineData("Ravi Kumar")]
    [InlineData("रवि कुमार")]
    [InlineData("Jose\u0301")]
    [InlineData("مريم")]
    public async Task OrdinaryNamesInAnyScriptAreKept(string name)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync(name);
        (await Update(b, p, p.Phone, name: name)).AssertOk();
        Assert.Equal(name, (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata").GetProperty("username").GetString());
    }

    private static async Task<(Reply Reply, HttpResponseMessage? Served)> Upload(TestBackend b, TestBackend.Player p, byte[] bytes)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(p.Id), "playerid");
        var file = new ByteArrayContent(bytes);
        // The declared type and the .jpg file name stay the same whatever the bytes are, so PNG
        // and HTML arrive labelled as JPEG and the backend has to judge by content.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "profile_img", "pp" + p.Id + ".jpg");
        using var request = new HttpRequestMessage(HttpMethod.Post, b.BaseUrl + "api/player/profile/image/update") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        // Only a guard, so a decoder that never returns fails the test instead of stalling the run.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        using var response = await b.Http.SendAsync(request, guard.Token);
        var reply = await Reply.ReadAsync(response);
        // Fetched even after a refusal, which lets a test check that nothing was stored. Any
        // status but 200 becomes null. The response is handed over undisposed because the caller
        // still reads its headers and body.
        var served = await b.Http.GetAsync($"{b.BaseUrl}profile/pp{p.Id}.jpg");
        return (reply, served.StatusCode == HttpStatusCode.OK ? served : null);
    }

    /// <summary>
    /// Recognisable text to place in or after picture bytes; the storage test later searches the
    /// served file for its opening tag.
    /// </summary>
    private static readonly byte[] Html = "<html><script>alert(document.cookie)</script></html>"u8.ToArray();

    /// <summary>A PNG whose header claims <paramref name="side"/> × <paramref name="side"/> pixels, with one row of data.</summary>
    private static byte[] ClaimingPng(int side)
    {
        var png = Art.Png(1, 1, [1, 2, 3, 255]);
        // Width and height are the first two IHDR fields, at offsets 16 and 20: 8 bytes of
        // signature, 4 of length and 4 of type precede them. At 100,000 a side, RGBA pixels would
        // need 40 billion bytes.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), side);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), side);
        return png;
    }

    /// <summary>
    /// JPEG is lossy and has no alpha, so pixels that pass through here cannot be compared exactly
    /// afterwards.
    /// </summary>
    private static byte[] Jpeg(int w, int h, byte[] rgba)
    {
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        return jpeg.ToArray();
    }

    public static TheoryData<string> NotPictures =>
        ["png header then html", "jpeg header then html", "jpeg cut inside its headers", "jpeg cut inside its scan", "png claiming 100000 pixels a side",
            "truncated png"];

    [Theory, MemberData(nameof(NotPictures))]
    public async Task AnUploadThatDoesNotDecodeIsRefused(string what)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        // The two HTML cases begin with a true PNG signature or JPEG marker, so looking at the
        // first bytes is not enough to refuse them. The truncated PNG is the default arm.
        byte[] bytes = what switch
        {
            "png header then html" => [.. Art.Avatar(3).Take(8), .. Html],
            "jpeg header then html" => [0xFF, 0xD8, 0xFF, 0xE0, .. Html],
            "jpeg cut inside its headers" => Jpeg(8, 8, new byte[8 * 8 * 4])[..30],
            "jpeg cut inside its scan" => Jpeg(40, 24, Enumerable.Range(0, 40 * 24 * 4).Select(i => (byte)i).ToArray())[..^40],
            "png claiming 100000 pixels a side" => ClaimingPng(100_000),
            _ => Art.Avatar(3)[..200],
        };
        var (reply, served) = await Upload(b, p, bytes);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // Matches the start only, because an oversized picture and an undecodable one get
        // different texts that both begin this way.
        Assert.StartsWith("Image must", reply.Text("message"));
        Assert.Null(served);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    [InlineData("progressive jpeg")]
    [InlineData("png with html after it")]
    public async Task APictureIsStoredAsItsDecodedPixels(string what)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        const int w = 40, h = 24;
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i % 251), 90, 200, 255);
        // The global:: prefix is needed because, inside this namespace, a plain Tests would
        // resolve to LudoTarang.Backend.Tests. The default arm puts HTML after a complete PNG,
        // which a decoder can accept while ignoring the tail.
        var bytes = what switch
        {
            "jpeg" => Jpeg(w, h, rgba),
            "progressive jpeg" => [.. global::Tests.Shared.TinyJpeg.ProgressiveGrey(w, h).SelectMany(part => part)],
            "png" => Art.Png(w, h, rgba),
            _ => [.. Art.Png(w, h, rgba), .. Html],
        };

        var (reply, served) = await Upload(b, p, bytes);
        Assert.Equal("Image Updated", reply.AssertOk().Text("notice"));
        Assert.NotNull(served);
        // The address ends in .jpg, yet the type must be PNG for JPEG uploads too, as the stored
        // file is the re-encoded picture and not the upload.
        Assert.Equal("image/png", served.Content.Headers.ContentType!.MediaType);
        Assert.Equal("nosniff", served.Headers.GetValues("X-Content-Type-Options").Single());
        var stored = await served.Content.ReadAsByteArrayAsync();
        Assert.Equal("png", Art.Sniff(stored));
        // Latin-1 maps every byte to one character, so binary data can be searched as text without
        // decoding errors hiding a match.
        Assert.DoesNotContain("<html>", System.Text.Encoding.Latin1.GetString(stored));
        var decoded = ImageResult.FromMemory(stored, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        // The progressive picture is plain grey and can be checked exactly, and PNG uploads must
        // match the source bytes. The "jpeg" case is checked by size alone because its encoding is
        // lossy.
        if (what == "progressive jpeg")
            Assert.All(decoded.Data.Chunk(4), px => Assert.Equal([128, 128, 128, 255], px));
        else if (what != "jpeg")
            Assert.Equal(rgba, decoded.Data);
    }
}
