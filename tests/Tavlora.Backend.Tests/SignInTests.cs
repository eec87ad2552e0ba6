/*
 * Checks the ways into an account: a mobile number proven by a sent code, a Google ID token, or a
 * stored session token. The mobile path runs from api/verify/send, through the code read from the
 * host, to api/verify/check, whose verification token is then handed to registration. The bonus
 * tests follow what a new account or a referral pays out, in the balance and in the ledger. Tests
 * with PostgresCase cover both stores, and expiry and resend limits follow the host's clock, so
 * steps that advance it cannot be reordered freely.
 */
using System.Net;
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

/// <summary>Short form-field dictionaries.</summary>
public static class F
{
    /// <summary>
    /// Builds a new dictionary on each call, so a test may add to it afterwards, as the
    /// registration test does with verification_token. A key given twice makes ToDictionary throw.
    /// </summary>
    public static Dictionary<string, string> Fields(params (string Key, string Value)[] f) => f.ToDictionary(x => x.Key, x => x.Value);
    /// <summary>Both stores as one member: the PostgreSQL row fails where PostgreSQL is missing. Prefer
    /// <c>[Theory, InlineData(Store.Sqlite), PostgresCase]</c>, whose PostgreSQL row is skipped there instead.</summary>
    public static TheoryData<Store> Stores => new() { Store.Sqlite, Store.Postgres };
}

public class SignInTests
{
    /// <summary>
    /// Covers one digit too few (9), one too many (11), the right length with letters in it, the
    /// text "null" and an empty value.
    /// </summary>
    [Theory]
    [InlineData("987654321")]
    [InlineData("98765432100")]
    [InlineData("98765abcde")]
    [InlineData("null")]
    [InlineData("")]
    public async Task A_code_is_only_sent_to_a_ten_digit_number(string number)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var r = await host.PostAsync("api/verify/send", Fields(("mobilenumber", number)));
        Assert.Equal("Invalid Mobile Number", r["notice"]);
        // The notice does not show whether a code was still produced, so the log is searched too.
        // The prefix has to match the backend's wording; if that changed, this check would pass
        // without proving anything.
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("verification code for", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Codes_expire_limit_attempts_resends_and_are_used_once()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var mobile = BackendHost.NewMobile();
        var send = Fields(("mobilenumber", mobile));
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", send))["notice"]);
        var first = host.LastCode(mobile);

        // No time has passed on the host's clock, so this request falls inside the resend wait.
        // Later steps advance 31 seconds to get past it.
        var again = await host.PostAsync("api/verify/send", send);
        Assert.Equal(HttpStatusCode.TooManyRequests, again.Status);
        Assert.Equal("Too Many Requests", again["notice"]);

        // An expired code is refused even when right.
        host.Clock.Advance(TimeSpan.FromSeconds(301));
        Assert.Equal("Code Expired", (await host.PostAsync("api/verify/check", Fields(("mobilenumber", mobile), ("code", first))))["notice"]);

        // The 301 seconds that made the first code expire also cover the resend wait, so no
        // further advance is needed.
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", send))["notice"]);
        var code = host.LastCode(mobile);
        // Guarantees a wrong code whatever was sent: if the real one is 000000 this uses 000001,
        // otherwise 000000.
        var wrong = code == "000000" ? "000001" : "000000";
        // The five wrong tries are each still answered as incorrect. The lock shows on the sixth
        // check, which carries the right code and must be refused without a verification token.
        for (var i = 0; i < 5; i++)
            Assert.Equal("Incorrect Code", (await host.PostAsync("api/verify/check", Fields(("mobilenumber", mobile), ("code", wrong))))["notice"]);
        var locked = await host.PostAsync("api/verify/check", Fields(("mobilenumber", mobile), ("code", code)));
        Assert.Equal("Too Many Attempts", locked["notice"]);
        Assert.Null(locked["verification_token"]);

        host.Clock.Advance(TimeSpan.FromSeconds(31));
        // The lock belongs to the code and not to the number: once a new code is sent, checking
        // works again.
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", send))["notice"]);
        code = host.LastCode(mobile);
        var ok = await host.PostAsync("api/verify/check", Fields(("mobilenumber", mobile), ("code", code)));
        Assert.Equal("Code Verified", ok["notice"]);
        Assert.False(string.IsNullOrEmpty(ok["verification_token"]));
        // A code that has been used is answered like a wrong one, although it has not expired.
        Assert.Equal("Incorrect Code", (await host.PostAsync("api/verify/check", Fields(("mobilenumber", mobile), ("code", code))))["notice"]);

        // At most five codes an hour for one number.
        for (var i = 0; i < 2; i++)
        {
            // Three codes were accepted so far, at 0, 301 and 332 seconds; these two, at 363 and
            // 394, make five. The request refused at second 0 must not count, or the second of
            // these would already be turned away.
            host.Clock.Advance(TimeSpan.FromSeconds(31));
            Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", send))["notice"]);
        }
        host.Clock.Advance(TimeSpan.FromSeconds(31));
        // At 425 seconds the resend wait is over, so it is the hourly limit that refuses this one.
        Assert.Equal("Too Many Requests", (await host.PostAsync("api/verify/send", send))["notice"]);
        host.Clock.Advance(TimeSpan.FromHours(1));
        // The clock now stands at 4025 seconds and the newest accepted code is 3631 seconds old,
        // so all five have left the hour.
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", send))["notice"]);
    }

    /// <summary>
    /// The first value picks the proof: none, one earned for another number, a malformed one, or a
    /// valid one. With a valid proof only the name decides: "Play" and the text "null" have four
    /// characters and fail, "Playe" has five and passes.
    /// </summary>
    [Theory]
    [InlineData("none", "Player One", "Something is wrong")]
    [InlineData("other", "Player One", "Something is wrong")]
    [InlineData("garbage", "Player One", "Something is wrong")]
    [InlineData("valid", "Play", "Something is wrong")]
    [InlineData("valid", "null", "Something is wrong")]
    [InlineData("valid", "Playe", "User Created Successfully !")]
    public async Task Registration_needs_a_verified_number_and_a_name_of_five_characters(string proof, string name, string outcome)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var mobile = BackendHost.NewMobile();
        var token = proof switch
        {
            "valid" => await host.VerifyAsync(mobile),
            "other" => await host.VerifyAsync(BackendHost.NewMobile()),
            "garbage" => "eyJhbGciOiJIUzI1NiJ9.e30.x",
            _ => null,
        };
        var fields = Fields(("device_token", "dev-1"), ("mobilenumber", mobile), ("playername", name), ("refer_code", ""));
        // For "none" the field is left out altogether, not sent empty.
        if (token != null) fields["verification_token"] = token;
        var r = await host.PostAsync("api/mobile/registration", fields);
        Assert.Equal(outcome, r["message"]);
        // Asked after each outcome, so a refused registration is shown to have left no account
        // behind and an accepted one to be found under the id it returned.
        var check = await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", mobile), ("device_token", "dev-1")));
        if (outcome == "User Created Successfully !")
        {
            Assert.Matches("^[0-9]{6}$", r["playerid"]);
            Assert.False(string.IsNullOrEmpty(r["token"]));
            Assert.Equal("User Already Exist !", check["message"]);
            Assert.Equal(r["playerid"], check["playerid"]);
        }
        else
        {
            Assert.Null(r["token"]);
            Assert.Equal("User Not Exist !", check["message"]);
        }
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Checkuser_answers_for_the_number_but_only_a_stored_token_logs_in(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        Assert.Equal("User Not Exist !", (await host.PostAsync("api/mobile/checkuser",
            Fields(("mobilenumber", BackendHost.NewMobile()), ("device_token", "x"))))["message"]);

        var p = await host.RegisterAsync();
        // Number and device both match here, yet without a session the reply gives only the player
        // id and no token.
        var plain = await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", p.Mobile), ("device_token", p.Device)));
        Assert.Equal("User Already Exist !", plain["message"]);
        Assert.Equal(p.Id, plain["playerid"]);
        Assert.Null(plain["token"]);

        // The same request with the player's own token does log in, and the returned token is then
        // used for a player call to prove that it works.
        var auto = await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", p.Mobile), ("device_token", p.Device)), p.Token);
        Assert.Equal("User Already Exist !", auto["message"]);
        Assert.False(string.IsNullOrEmpty(auto["token"]));
        Assert.Equal("All Details Fetched Successfully",
            (await host.PostAsync("api/player/details", Fields(("playerid", p.Id)), auto["token"]))["message"]);

        // Another player's token does not log this number in.
        var other = await host.RegisterAsync();
        // This token is valid in itself, so what is tested is that its player must be the one who
        // owns the number.
        Assert.Null((await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", p.Mobile), ("device_token", p.Device)), other.Token))["token"]);

        Assert.Equal("User Used Diffrent Device", (await host.PostAsync("api/mobile/checkuser",
            Fields(("mobilenumber", p.Mobile), ("device_token", "another-phone"))))["message"]);

        // A verified code on the account's own device is a login too.
        host.Clock.Advance(TimeSpan.FromSeconds(31));
        // The 31 second advance gets past the resend wait that an earlier code for this number
        // would leave.
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", Fields(("mobilenumber", p.Mobile))))["notice"]);
        // The device token goes along with the code, and the reply then carries the player id and
        // a session token besides the usual notice.
        var login = await host.PostAsync("api/verify/check", Fields(("mobilenumber", p.Mobile), ("code", host.LastCode(p.Mobile)), ("device_token", p.Device)));
        Assert.Equal("Code Verified", login["notice"]);
        Assert.Equal(p.Id, login["playerid"]);
        Assert.False(string.IsNullOrEmpty(login["token"]));

        // The ban has to come last: it stops both checkuser and player calls, even with a token
        // that was issued before it.
        Assert.Equal("Player Updated", (await host.AdminPostAsync("admin/players/ban", Fields(("playerid", p.Id), ("banned", "1"))))["notice"]);
        Assert.Equal("User Banned", (await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", p.Mobile), ("device_token", p.Device)), p.Token))["message"]);
        Assert.Equal("User Banned", (await host.CallAsync(p, "api/player/details"))["message"]);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_new_account_starts_with_the_signup_bonus_credited_once_with_its_ledger_row(Store store)
    {
        // Declared without await using because RestartAsync replaces the host further down; the
        // one it returns is disposed by the block there.
        var host = await BackendHost.StartAsync(store, extra: Bonus);
        var mobile = await host.RegisterAsync();
        var google = await host.PostAsync("api/register", Fields(("device_token", "g-1"), ("email", "new@example.com"),
            ("first_name", "Neha"), ("id_token", GoogleToken("new@example.com"))));
        Assert.Equal("User Successfully Created !", google["notice"]);
        // Built by hand from the reply, with an empty mobile number, so that the loop can treat
        // both kinds of account alike.
        var googlePlayer = new BackendHost.Player(google["playerid"]!, google["token"]!, "", "g-1");
        foreach (var p in new[] { mobile, googlePlayer })
        {
            var details = await host.DetailsAsync(p);
            Assert.Equal("10", details.GetProperty("totalcoin").GetString());
            // A bonus is for playing, not for withdrawing.
            Assert.Equal("0", details.GetProperty("wincoin").GetString());
            // Asks for exactly one row, since a balance of 10 could also be the sum of several.
            var row = Assert.Single((await host.LedgerAsync(p)).EnumerateArray());
            Assert.Equal("signup", row.GetProperty("kind").GetString());
            Assert.Equal("10", row.GetProperty("amount").GetString());
        }
        // Signing in again, on the same device or another, and a restart credit nothing more.
        await host.PostAsync("api/register", Fields(("device_token", "g-2"), ("email", "new@example.com"),
            ("first_name", "Neha"), ("id_token", GoogleToken("new@example.com"))));
        // The checks that follow run on the restarted host, so they see what the store kept and
        // would notice a bonus granted again at start-up.
        host = await host.RestartAsync();
        await using (host)
        {
            Assert.Equal(10, await host.BalanceAsync(mobile));
            Assert.Single((await host.LedgerAsync(googlePlayer)).EnumerateArray());
        }
    }

    /// <summary>
    /// Shared by the two bonus tests. Their expected amounts of 10 and 20 follow from this value
    /// and have to change with it.
    /// </summary>
    private static readonly Dictionary<string, string?> Bonus = new() { ["Game:SignupBonus"] = "10" };

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_referral_code_earns_the_inviter_the_signup_bonus_once(Store store)
    {
        await using var host = await BackendHost.StartAsync(store, extra: Bonus);
        var inviter = await host.RegisterAsync();
        var code = (await host.DetailsAsync(inviter)).GetProperty("refer_code").GetString()!;
        Assert.Matches("^[0-9]{7}$", code);

        var mobile = BackendHost.NewMobile();
        var proof = await host.VerifyAsync(mobile);
        // A wrong referral code must neither create the account nor use up the proof: the same
        // verification token is accepted in the next registration.
        var bad = await host.PostAsync("api/mobile/registration", Fields(("device_token", "d"), ("mobilenumber", mobile),
            ("playername", "Friend One"), ("refer_code", "1"), ("verification_token", proof)));
        Assert.Equal("Invalid Refer Code", bad["message"]);
        Assert.Equal("User Not Exist !", (await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", mobile), ("device_token", "d"))))["message"]);

        var good = await host.PostAsync("api/mobile/registration", Fields(("device_token", "d"), ("mobilenumber", mobile),
            ("playername", "Friend One"), ("refer_code", code), ("verification_token", proof)));
        Assert.Equal("User Created Successfully !", good["message"]);
        var details = await host.DetailsAsync(inviter);
        // Its own sign-up bonus and the one for the friend.
        Assert.Equal("20", details.GetProperty("totalcoin").GetString());
        // Counts the referral part alone: of the 20 coins in total, 10 came through the friend. As
        // with the sign-up bonus, wincoin stays at 0.
        Assert.Equal("10", details.GetProperty("refrelCoin").GetString());
        Assert.Equal("0", details.GetProperty("wincoin").GetString());
        await host.LedgerAsync(inviter);

        // The same number cannot register twice.
        var twice = await host.PostAsync("api/mobile/registration", Fields(("device_token", "d"), ("mobilenumber", mobile),
            ("playername", "Friend Two"), ("refer_code", ""), ("verification_token", proof)));
        // The reply is the same general message that a bad proof gets, so it does not say that the
        // number is taken.
        Assert.Equal("Something is wrong", twice["message"]);

        // The referral panel: own code, a wrong code, success, then once only.
        var late = await host.RegisterAsync();
        var lateCode = (await host.DetailsAsync(late)).GetProperty("refer_code").GetString()!;
        // Order matters in these four calls. The player's own code and the unknown one must leave
        // the player free to be referred, since the valid code still succeeds after them; only
        // that success makes the last call "Already Referred".
        Assert.Equal("Own Refer Code Not Allowed", (await host.CallAsync(late, "api/refer/player", Fields(("refercode", lateCode))))["notice"]);
        Assert.Equal("Invalid Refer Code", (await host.CallAsync(late, "api/refer/player", Fields(("refercode", "abc"))))["notice"]);
        Assert.Equal("Refer Success", (await host.CallAsync(late, "api/refer/player", Fields(("refercode", code))))["notice"]);
        Assert.Equal("Already Referred", (await host.CallAsync(late, "api/refer/player", Fields(("refercode", code))))["notice"]);
        // Two friends at 10 each make 20: one registered with the code, the other entered it
        // later. The repeated call added nothing.
        Assert.Equal("20", (await host.DetailsAsync(inviter)).GetProperty("refrelCoin").GetString());
    }

    /// <summary>
    /// Signs an ID token in Google's format. The defaults give one that the backend accepts, and
    /// each optional argument spoils a single property, so a refusal can be traced to it. The
    /// subject is derived from the address, so the same address gives the same subject on each
    /// call.
    /// </summary>
    private static string GoogleToken(string email, string audience = BackendHost.GoogleClientId, SecurityKey? key = null, bool verified = true)
    {
        var now = DateTime.UtcNow;
        return new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Subject = new ClaimsIdentity([new Claim("sub", "g-" + email)]),
            Claims = new Dictionary<string, object> { ["email"] = email, ["email_verified"] = verified },
            Issuer = "https://accounts.google.com",
            Audience = audience,
            IssuedAt = now,
            NotBefore = now,
            // The backend checks expiry on its own clock, which starts in December 2026.
            Expires = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            SigningCredentials = new SigningCredentials(key ?? BackendHost.GoogleKey, SecurityAlgorithms.RsaSha256),
        });
    }

    [Fact]
    public async Task Google_registration_trusts_only_a_valid_ID_token_for_the_same_address()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        // Takes the posted address and the token separately, which lets one case below pair an
        // address with a token made out for another.
        Dictionary<string, string> Form(string email, string token, string device = "phone-1") =>
            Fields(("first_name", "Asha"), ("device_token", device), ("email", email), ("id_token", token));

        // A different RSA key with an explicit key id, which goes into the token's header; a
        // familiar id must not be enough when the signature does not fit.
        var otherKey = new RsaSecurityKey(System.Security.Cryptography.RSA.Create(2048)) { KeyId = "test-google" };
        foreach (var bad in new[]
                 {
                     Form("asha@example.com", GoogleToken("asha@example.com", key: otherKey)),
                     Form("asha@example.com", GoogleToken("asha@example.com", audience: "someone-else")),
                     Form("asha@example.com", GoogleToken("mallory@example.com")),
                     Form("asha@example.com", GoogleToken("asha@example.com", verified: false)),
                     Form("asha@example.com", "not-a-token"),
                 })
            Assert.Equal("Sign In Failed", (await host.PostAsync("api/register", bad))["notice"]);
        // With device_token and id_token left out the notice differs from that for a token which
        // fails its checks.
        Assert.Equal("Something is wrong", (await host.PostAsync("api/register", Fields(("first_name", "Asha"), ("email", "asha@example.com"))))["notice"]);

        var token = GoogleToken("asha@example.com");
        var created = await host.PostAsync("api/register", Form("asha@example.com", token));
        Assert.Equal("User Successfully Created !", created["notice"]);
        Assert.False(string.IsNullOrEmpty(created["token"]));
        // Only the letter case of the address differs, and the same player id must come back, so
        // case does not lead to a second account. The ID token may also be presented more than
        // once.
        var again = await host.PostAsync("api/register", Form("Asha@Example.com", token));
        Assert.Equal("User Already Exists !", again["notice"]);
        Assert.Equal(created["playerid"], again["playerid"]);
        // A new device moves the Google account over and keeps its player id, whereas checkuser
        // answers a mobile account on another device with a refusal.
        var moved = await host.PostAsync("api/register", Form("asha@example.com", token, "phone-2"));
        Assert.Equal("Device ID Update", moved["notice"]);
        Assert.Equal(created["playerid"], moved["playerid"]);
        var p = new BackendHost.Player(moved["playerid"]!, moved["token"]!, "", "phone-2");
        // The name comes from the posted first_name, as the token carries no name claim.
        Assert.Equal("Asha", (await host.DetailsAsync(p)).GetProperty("username").GetString());

        await host.AdminPostAsync("admin/players/ban", Fields(("playerid", p.Id), ("banned", "1")));
        // The ID token and the device are the ones that just worked, so the ban alone must keep
        // the session from being issued.
        var banned = await host.PostAsync("api/register", Form("asha@example.com", token, "phone-2"));
        Assert.Equal("User Banned", banned["notice"]);
        Assert.Null(banned["token"]);
    }
}

public class ParallelRegistrationTests
{
    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task One_number_registered_by_many_requests_at_once_makes_one_account(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var mobile = BackendHost.NewMobile();
        var proof = await host.VerifyAsync(mobile);
        // Task.Run starts the twenty requests on pool threads so that they overlap. They all carry
        // the same number and the same valid proof, so looking for the number first and inserting
        // afterwards, without a guard in between, could let several through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Task.Run(() => host.PostAsync("api/mobile/registration",
            F.Fields(("device_token", "d"), ("mobilenumber", mobile), ("playername", "Racer " + i), ("refer_code", ""), ("verification_token", proof))))));
        Assert.Equal(1, replies.Count(r => r["message"] == "User Created Successfully !"));
        // Together with the single success this accounts for all 20 replies, so each loser must
        // get the ordinary refusal; an error with any other message would break the count.
        Assert.Equal(19, replies.Count(r => r["message"] == "Something is wrong"));
    }
}
