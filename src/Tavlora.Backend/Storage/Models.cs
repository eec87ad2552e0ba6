namespace Tavlora.Backend.Storage;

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

public sealed record WalletResult(WalletStatus Status, long Balance = 0, long Wincoin = 0, long Id = 0)
{
    public bool Ok => Status == WalletStatus.Ok;
}

public sealed record MatchRecord(string Status, long BidAmount, long WinAmount, long LossAmount, string SeatLimit,
    string Oppo1, string Oppo2, string Oppo3);

public sealed record WithdrawRequest(long Amount, string Method, string Account, string UpiId, string PaytmId,
    string BankName, string Ifsc);

public sealed record WithdrawalRow(long Id, long PlayerId, long Amount, string Method, string Account, string BankName,
    string Ifsc, int Status, long CreatedAt, long? DecidedAt);

public sealed record PaymentRow(string Id, long PlayerId, long Amount, string Status, string ReturnBase, long CreatedAt, long? CompletedAt);

public enum PaymentStatus { Completed, AlreadyCompleted, NotFound }
public sealed record PaymentResult(PaymentStatus Status, PaymentRow? Payment);

public sealed record LedgerRow(long Id, long PlayerId, long Amount, long WinChange, long BalanceAfter, long WincoinAfter,
    string Kind, string Ref, long CreatedAt);

public sealed record LeaderRow(string Username, long Wincoin, string? Photo);

public sealed record VerificationRow(string Mobile, string? CodeHash, long ExpiresAt, int Attempts, long WindowStart,
    int SendsInWindow, long LastSent);

public enum SendStatus { Sent, TooSoon, TooMany }
public enum CheckStatus { Verified, Wrong, NoCode, Expired, TooManyAttempts }

/// <summary>Payout rules: the most a winner's credit may be, from what the entry paid. The amounts come from the
/// one prize rule the table list and the match use.</summary>
public static class Prize
{
    /// <summary>keep = 100 − commission cut toward zero, clamped to 0..100.</summary>
    public static int KeepPercent(double commission) => Tavlora.Rules.Prize.KeepPercent(commission);

    /// <summary>
    /// Two seats: 2 × share; four seats: 3 × share for the winner (the fee back for the runner-up);
    /// a private table may have two or four seats, so it gets the four-seat bound.
    /// Null for a kind of win the backend does not know.
    /// </summary>
    public static long? MaxCredit(long fee, int keepPercent, string winType, int seats = 0)
    {
        // When the entry named its table's seats, the claim must match them.
        if (seats == 2 && winType == "fourplayerwin" || seats == 4 && winType == "twoplayerwin") return null;
        if (seats == 2 && winType == "Private") return Bound(2);
        return winType switch
        {
            "twoplayerwin" => Bound(2),
            "fourplayerwin" or "Private" => Bound(4),
            _ => null,
        };

        long Bound(int tableSeats)
        {
            var p = Tavlora.Rules.Prize.ForKeep(fee, keepPercent, tableSeats);
            return Math.Max(p.First, p.Second);
        }
    }
}
