namespace Tavlora.Backend.Storage;

/// <summary>
/// Wincoin is the part of Balance that came from winnings, not an amount on top of it: match entry
/// treats Balance minus Wincoin as the money to spend first.
/// </summary>
public sealed record PlayerRow(
    long Id, string Kind, string? Mobile, string? Email, string Username, string DeviceToken,
    long ReferCode, long? ReferredBy, bool Banned, long Balance, long Wincoin, long RefrelCoin,
    long TotalWon, long GamesPlayed, long TwoWins, long FourWins, string? Photo,
    string? BankHolder, string? BankAccount, string? BankIfsc, string? BankName, long CreatedAt);

public sealed record NewPlayer(string Kind, string? Mobile, string? Email, string Username, string DeviceToken);

public enum CreateStatus { Created, InvalidReferCode, Duplicate }
public sealed record CreateResult(CreateStatus Status, PlayerRow? Player);

public enum ReferStatus { Success, InvalidCode, OwnCode, AlreadyReferred, NoPlayer }

public enum WalletStatus { Ok, NoPlayer, Banned, Insufficient, NoEntry, InvalidAmount, AlreadyRequested, BelowMinimum, NotFound, AlreadyDecided }

/// <summary>
/// The zero defaults let a refusal be built from its status alone, so a Balance of 0 beside a
/// failed status says nothing about the account.
/// </summary>
public sealed record WalletResult(WalletStatus Status, long Balance = 0, long Wincoin = 0, long Id = 0)
{
    public bool Ok => Status == WalletStatus.Ok;
}

public sealed record WithdrawRequest(long Amount, string Method, string Account, string UpiId, string PaytmId,
    string BankName, string Ifsc);

public sealed record WithdrawalRow(long Id, long PlayerId, long Amount, string Method, string Account, string BankName,
    string Ifsc, int Status, long CreatedAt, long? DecidedAt);

public sealed record PaymentRow(string Id, long PlayerId, long Amount, string Status, string ReturnBase, long CreatedAt, long? CompletedAt);

public enum PaymentStatus { Completed, AlreadyCompleted, NotFound }
public sealed record PaymentResult(PaymentStatus Status, PaymentRow? Payment);

/// <summary>
/// Amount is the change to Balance and WinChange the change to Wincoin; the ledger check sums each
/// per player and compares. A stake of 100 with 30 taken from winnings is Amount -100, WinChange
/// -30.
/// </summary>
public sealed record LedgerRow(long Id, long PlayerId, long Amount, long WinChange, long BalanceAfter, long WincoinAfter,
    string Kind, string Ref, long CreatedAt);

public sealed record LeaderRow(string Username, long Wincoin, string? Photo);

/// <summary>
/// CodeHash can be null while the row still carries its attempt and send counters.
/// </summary>
public sealed record VerificationRow(string Mobile, string? CodeHash, long ExpiresAt, int Attempts, long WindowStart,
    int SendsInWindow, long LastSent);

public enum SendStatus { Sent, TooSoon, TooMany }
public enum CheckStatus { Verified, Wrong, NoCode, Expired, TooManyAttempts }

/// <summary>A sign-in session: the hash of its current refresh secret, its end, and when it was revoked.</summary>
public sealed record SessionRow(string Id, long PlayerId, string SecretHash, long ExpiresAt, long? RevokedAt, long CreatedAt);

/// <summary>
/// How a refresh's swap of the session secret came out: <see cref="Rotated"/>; <see cref="Raced"/> (the
/// secret was swapped a moment ago by a refresh of the same token: refused, the session lives on);
/// <see cref="Replayed"/> (an older secret: a copy is in use, so the session was revoked); <see cref="Ended"/>
/// (unknown, revoked or expired session).
/// </summary>
public enum RotateOutcome { Rotated, Raced, Replayed, Ended }
