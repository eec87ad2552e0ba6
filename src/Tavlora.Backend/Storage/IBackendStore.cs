namespace Tavlora.Backend.Storage;

/// <summary>
/// Everything the backend keeps. Every method that changes a balance does it in one transaction that
/// also writes the ledger row of that change.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    Task MigrateAsync();

    Task<PlayerRow?> GetPlayerAsync(long id);
    Task<PlayerRow?> FindByMobileAsync(string mobile);
    Task<PlayerRow?> FindByEmailAsync(string email);
    /// <summary>
    /// Creates an account credited with the sign-up bonus (a "signup" ledger row in the same transaction);
    /// a referral code, when given, must name another account, which earns the same bonus.
    /// </summary>
    Task<CreateResult> CreatePlayerAsync(NewPlayer player, long? referCode, long bonus);
    Task UpdateDeviceAsync(long playerId, string deviceToken);
    /// <summary>The client address the account last signed in or called from.</summary>
    Task SetLastAddressAsync(long playerId, string address);
    Task<ReferStatus> ApplyReferralAsync(long playerId, long referCode, long bonus);
    Task SetPhotoAsync(long playerId, string photo);
    Task<bool> SetBannedAsync(long playerId, bool banned);

    Task<WalletResult> RequestWithdrawalAsync(long playerId, WithdrawRequest request, long minimum);
    Task<WalletResult> DecideWithdrawalAsync(long withdrawalId, bool approve);
    /// <summary>An operator's credit; as winnings it is withdrawable and counts for the leaderboard (a prize paid by hand).</summary>
    Task<WalletResult> AdminCreditAsync(long playerId, long amount, string reason, bool winnings = false);
    Task<IReadOnlyList<WithdrawalRow>> ListWithdrawalsAsync(int? status);
    Task<IReadOnlyList<WithdrawalRow>> PlayerWithdrawalsAsync(long playerId);
    Task<IReadOnlyList<LedgerRow>> LedgerAsync(long playerId);

    Task CreatePaymentAsync(PaymentRow payment);
    Task<PaymentRow?> GetPaymentAsync(string id);
    Task<PaymentResult> CompletePaymentAsync(string id, bool paid);
    Task<IReadOnlyList<PaymentRow>> PlayerPaymentsAsync(long playerId);

    Task<IReadOnlyList<LeaderRow>> LeaderboardAsync(int count);

    Task<IReadOnlyDictionary<string, string>> GetSettingsAsync();
    Task SetSettingAsync(string key, string value);

    Task<VerificationRow?> GetVerificationAsync(string mobile);
    /// <summary>Stores a new code for the number unless its send limits are reached.</summary>
    Task<SendStatus> StartVerificationAsync(string mobile, string codeHash, long expiresAt, long minIntervalMs, int maxPerHour);
    /// <summary>Checks a code against the stored one, counting the attempt; a matching code is used up.</summary>
    Task<CheckStatus> CheckVerificationAsync(string mobile, string codeHash, int maxAttempts);

    Task CreateSessionAsync(SessionRow session);
    Task<SessionRow?> GetSessionAsync(string id);
    /// <summary>
    /// In one step: replaces the refresh secret when <paramref name="presentedHash"/> is the current one and the
    /// session is live; refuses a secret swapped within the last <paramref name="raceWindowMs"/> (another
    /// refresh of the same token got there first); revokes the session for any other secret.
    /// </summary>
    Task<RotateOutcome> RotateSessionAsync(string id, string presentedHash, string newHash, long expiresAt, long raceWindowMs);
    /// <summary>Marks a session revoked; false when it was unknown or revoked already.</summary>
    Task<bool> RevokeSessionAsync(string id);
    /// <summary>Ids of the sessions revoked at or after that time (milliseconds).</summary>
    Task<IReadOnlyList<string>> RevokedSessionsSinceAsync(long since);
}
