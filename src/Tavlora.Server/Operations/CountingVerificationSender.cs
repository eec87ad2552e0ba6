/*
 * Wraps another sender and adds one to the counter per send, tagged by whether the inner call
 * threw.
 */
using System.Diagnostics.Metrics;
using Tavlora.Backend.Verification;

namespace Tavlora.Server.Operations;

/// <summary>Counts the SMS codes that left through the configured sender ("tavlora.sms.codes.sent", by outcome).</summary>
public sealed class CountingVerificationSender(IVerificationSender inner, Counter<long> sent) : IVerificationSender
{
    public async Task SendAsync(string phoneNumber, string code, CancellationToken cancellationToken)
    {
        try
        {
            await inner.SendAsync(phoneNumber, code, cancellationToken);
        }
        catch
        {
            // The bare catch also takes cancellation, so a cancelled send counts as failed; the
            // rethrow keeps the caller's exception.
            sent.Add(1, new KeyValuePair<string, object?>("outcome", "failed"));
            throw;
        }
        sent.Add(1, new KeyValuePair<string, object?>("outcome", "sent"));
    }
}
