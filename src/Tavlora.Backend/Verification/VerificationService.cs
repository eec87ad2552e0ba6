using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Verification;

/// <summary>Delivers a verification code to a phone. Register another implementation to use a real SMS gateway.</summary>
public interface IVerificationSender
{
    Task SendAsync(string phoneNumber, string code, CancellationToken cancellationToken);
}

/// <summary>Development sender: the code goes to the log instead of a phone.</summary>
public sealed class LogVerificationSender(ILogger<LogVerificationSender> log) : IVerificationSender
{
    public Task SendAsync(string phoneNumber, string code, CancellationToken cancellationToken)
    {
        log.LogInformation("verification code for {Phone}: {Code}", phoneNumber, code);
        return Task.CompletedTask;
    }
}

/// <summary>Posts {"to", "code"} as JSON to the gateway at "Verification:WebhookUrl".</summary>
public sealed class WebhookVerificationSender(HttpClient http, BackendSettings settings) : IVerificationSender
{
    public async Task SendAsync(string phoneNumber, string code, CancellationToken cancellationToken)
    {
        using var reply = await http.PostAsJsonAsync(settings.SmsWebhookUrl, new { to = phoneNumber, code }, cancellationToken);
        reply.EnsureSuccessStatusCode();
    }
}

public enum SendOutcome { Sent, InvalidNumber, TooSoon, TooMany, SenderFailed }
// TooMany covers the number's, the address's and the server's hourly caps alike.
public enum CheckOutcome { Verified, Incorrect, InvalidNumber, Expired, TooManyAttempts }

/// <summary>
/// Six-digit SMS codes with an expiry, a resend interval, hourly caps (per number, per client address,
/// in total) and a per-code attempt limit. With a development code every number gets that code and
/// nothing is sent.
/// </summary>
public sealed class VerificationService(
    IBackendStore store, IVerificationSender sender, VerificationTokens tokens, BackendSettings settings,
    TimeProvider clock, string signingKey, ILogger<VerificationService> log)
{
    private readonly SendLimiter _limiter = new(clock, settings.MaxSendsPerAddressPerHour, settings.MaxSendsPerHourTotal);

    private readonly byte[] _hashKey = HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), "tavlora sms code"u8);

    /// <summary>Indian mobile numbers as the client sends them: ten digits without the country code.</summary>
    public static bool IsMobileNumber(string? s) => s is { Length: 10 } && s.All(char.IsAsciiDigit);

    private string Hash(string mobile, string code) =>
        Convert.ToHexString(HMACSHA256.HashData(_hashKey, Encoding.UTF8.GetBytes(mobile + ":" + code)));

    public static bool IsDevelopmentCode(string? s) => s is { Length: 6 } && s.All(char.IsAsciiDigit);

    /// <param name="clientAddress">The caller's network address, for the per-address cap.</param>
    public async Task<SendOutcome> SendAsync(string? mobile, string clientAddress = "")
    {
        if (!IsMobileNumber(mobile)) return SendOutcome.InvalidNumber;
        if (!_limiter.TryTake(clientAddress))
        {
            log.LogWarning("verification code refused: the hourly cap of the client address or of the server is reached");
            return SendOutcome.TooMany;
        }
        var code = settings.DevelopmentCode ?? RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        var expires = clock.GetUtcNow().AddSeconds(settings.CodeLifetimeSeconds).ToUnixTimeMilliseconds();
        var status = await store.StartVerificationAsync(mobile!, Hash(mobile!, code), expires,
            settings.ResendIntervalSeconds * 1000L, settings.MaxSendsPerHour);
        if (status != SendStatus.Sent) _limiter.GiveBack(clientAddress);
        if (status == SendStatus.TooSoon) return SendOutcome.TooSoon;
        if (status == SendStatus.TooMany) return SendOutcome.TooMany;
        if (settings.DevelopmentCode != null) return SendOutcome.Sent;
        try
        {
            await sender.SendAsync("+91" + mobile, code, CancellationToken.None);
            return SendOutcome.Sent;
        }
        catch (Exception e)
        {
            log.LogError("verification code for a number ending {Tail} could not be sent: {Error}", mobile![^2..], e.Message);
            return SendOutcome.SenderFailed;
        }
    }

    public async Task<(CheckOutcome Outcome, string? Token)> CheckAsync(string? mobile, string? code)
    {
        if (!IsMobileNumber(mobile)) return (CheckOutcome.InvalidNumber, null);
        if (code is not { Length: 6 } || !code.All(char.IsAsciiDigit)) return (CheckOutcome.Incorrect, null);
        var status = await store.CheckVerificationAsync(mobile!, Hash(mobile!, code), settings.MaxCodeAttempts);
        return status switch
        {
            CheckStatus.Verified => (CheckOutcome.Verified, tokens.Issue(mobile!)),
            CheckStatus.Expired => (CheckOutcome.Expired, null),
            CheckStatus.TooManyAttempts => (CheckOutcome.TooManyAttempts, null),
            _ => (CheckOutcome.Incorrect, null),
        };
    }
}
