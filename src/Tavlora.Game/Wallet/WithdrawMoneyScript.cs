using System.Globalization;
using System.Text.RegularExpressions;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Wallet;

/// <summary>
/// The withdrawal screen: only winnings (the "wincoin" figure) can be withdrawn, to a UPI id, a Paytm
/// number or a bank account. The form is checked, the player confirms destination and amount, and one
/// request goes out per submission; the withdrawable figure follows the reply, and the inputs are
/// emptied only when the request was taken.
/// </summary>
public sealed partial class WithdrawMoneyScript : Behaviour
{
    public TextInput? withdrawlAmount, accountNumber, bankName, ifscCode;
    public Toggle? UPI, Paytm, Bank;
    public int NetAmount;
    public Label? NetAmountText, MW, ErrorText;
    public Button? saveBtn;
    /// <summary>The question before a request: its text and its two answers.</summary>
    public Control? confirmPanel;
    public Label? confirmText;
    /// <summary>The screen's message dialog.</summary>
    public Control? messagePanel;
    public Label? messageText;

    private bool _sending;
    private (string Method, long Amount, string Account, string BankName, string Ifsc)? _pending;

    public bool Sending => _sending;

    [GeneratedRegex("^[A-Za-z0-9._-]{2,64}@[A-Za-z][A-Za-z0-9]{1,63}$")]
    private static partial Regex UpiHandle();

    [GeneratedRegex("^[A-Z]{4}0[A-Z0-9]{6}$")]
    private static partial Regex IfscCode();

    public static bool IsUpi(string s) => UpiHandle().IsMatch(s);
    public static bool IsPaytm(string s) => s.Length == 10 && s.All(char.IsAsciiDigit);
    public static bool IsAccount(string s) => s.Length is >= 9 and <= 18 && s.All(char.IsAsciiDigit);
    public static bool IsIfsc(string s) => IfscCode().IsMatch(s.ToUpperInvariant());

    private int Minimum => Host.Preferences.GetInt("MW", 50);

    /// <summary>Every showing: the figures from the last details pass, an empty form, UPI chosen.</summary>
    public void Show()
    {
        if (MW != null) MW.Text = "Minimum withdrawal is " + InitMenuScript.Coins(Minimum);
        var wincoin = InitMenuScript.inst?.DataArray[0];
        SetNet(long.TryParse(wincoin, NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? w : 0);
        if (!_sending && saveBtn != null) saveBtn.Active = true;
        if (confirmPanel != null) confirmPanel.Active = false;
        if (ErrorText != null) ErrorText.Text = "";
        UPI?.SetIsOnWithoutNotify(true);
        HandleDropdownInputData(0);
    }

    private void SetNet(long n)
    {
        NetAmount = (int)Math.Clamp(n, 0, int.MaxValue);
        if (NetAmountText != null) NetAmountText.Text = "Net Balance  " + InitMenuScript.Coins(NetAmount);
    }

    /// <summary>The mode selector: 0 UPI, 1 Paytm, 2 bank. The other two are turned off and the form is emptied.</summary>
    public void HandleDropdownInputData(int mode)
    {
        var toggles = new[] { UPI, Paytm, Bank };
        for (var i = 0; i < 3; i++)
        {
            if (i != mode) toggles[i]?.SetIsOnWithoutNotify(false);
            ShowTick(toggles[i]);
        }
        if (accountNumber != null)
            accountNumber.Placeholder = mode switch { 0 => "Enter UPI ID", 1 => "Enter Paytm number", _ => "Enter account number" };
        ShowField(bankName, mode == 2);
        ShowField(ifscCode, mode == 2);
        EmptyInputs();
    }

    /// <summary>A field and its caption (the sibling named after it) show and hide together.</summary>
    private static void ShowField(TextInput? f, bool shown)
    {
        if (f == null) return;
        f.Active = shown;
        if (f.Parent?.Find(f.Name + "Caption") is { } caption) caption.Active = shown;
    }

    /// <summary>A mode box shows its tick while it is on.</summary>
    public static void ShowTick(Toggle? t)
    {
        if (t?.Find("Tick") is { } tick) tick.Active = t.IsOn;
    }

    private void EmptyInputs()
    {
        foreach (var t in new[] { withdrawlAmount, accountNumber, bankName, ifscCode }) if (t != null) t.Text = "";
    }

    private static string T(TextInput? t) => t?.Text.Trim() ?? "";

    private void Hint(string text)
    {
        if (ErrorText != null) ErrorText.Text = text;
    }

    private void Message(string text)
    {
        if (messageText != null) messageText.Text = text;
        if (messagePanel != null)
        {
            messagePanel.Active = true;
            messagePanel.SetAsLastSibling();
        }
    }

    /// <summary>The submit button: checks the form and asks the player to confirm; nothing is sent before the answer.</summary>
    public void callAPI()
    {
        if (_sending || _pending != null) return;
        var amountText = T(withdrawlAmount);
        var account = T(accountNumber);
        var bank = T(bankName);
        var ifsc = T(ifscCode).ToUpperInvariant();
        var upi = UPI is { IsOn: true };
        var paytm = !upi && Paytm is { IsOn: true };
        var isBank = !upi && !paytm && Bank is { IsOn: true };
        if (ErrorText != null) ErrorText.Text = "";

        // The inline hint names the first missing field; a form with one goes no further.
        if (amountText.Length == 0) { Hint("Please Enter Withdrawal Amount"); return; }
        if (!upi && !paytm && !isBank) { Hint("Please Select Mode Of Withdrawal"); return; }
        if (isBank && ifsc.Length == 0) { Hint("Please Enter IFSC Code"); return; }
        if (account.Length == 0) { Hint(upi ? "Please Enter UPI Id" : paytm ? "Please Enter Paytm Id" : "Please Enter Bank Account"); return; }
        if (isBank && bank.Length == 0) { Hint("Please Enter Bank Name"); return; }

        // Digits only: no sign, separators or another culture's digits.
        if (amountText.Length > 9 || !amountText.All(char.IsAsciiDigit)
            || !long.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
        {
            Message("Enter numeric amount ");
            return;
        }
        if (amount < Minimum) { Message("Minimum withdrawal is " + InitMenuScript.Coins(Minimum)); return; }
        if (amount > NetAmount)
        {
            Host.Log.Info("you don't have enough coins : " + amount.ToString(CultureInfo.InvariantCulture));
            Message("You don't have enough coins");
            return;
        }
        var problem = upi ? (IsUpi(account) ? null : "Please enter a valid UPI ID, such as name@bank.")
            : paytm ? (IsPaytm(account) ? null : "Please enter a 10-digit Paytm number.")
            : !IsAccount(account) ? "Please enter a bank account number of 9 to 18 digits."
            : !IsIfsc(ifsc) ? "Please enter a valid IFSC code, such as SBIN0001234."
            : null;
        if (problem != null) { Message(problem); return; }

        var method = upi ? "upi" : paytm ? "paytm" : "bank";
        _pending = (method, amount, account, isBank ? bank : "", isBank ? ifsc : "");
        var where = upi ? "UPI " + account : paytm ? "Paytm " + account : bank + " account " + account + " (" + ifsc + ")";
        if (confirmText != null) confirmText.Text = "Withdraw " + InitMenuScript.Coins(amount) + " to " + where + "?";
        if (confirmPanel != null)
        {
            confirmPanel.Active = true;
            confirmPanel.SetAsLastSibling();
        }
    }

    public void CancelRequest()
    {
        _pending = null;
        if (confirmPanel != null) confirmPanel.Active = false;
    }

    /// <summary>The player confirmed: one request, the submit button hidden until its reply.</summary>
    public async void ConfirmRequest()
    {
        if (_pending is not { } p || _sending) return;
        _pending = null;
        if (confirmPanel != null) confirmPanel.Active = false;
        _sending = true;
        if (saveBtn != null) saveBtn.Active = false;
        Host.Log.Info("Req made ..." + p.Method);
        var generation = Host.Http.Generation;
        var r = await Host.Http.PostAsync("api/amount/withdraw",
            ("playerid", Host.Preferences.GetString("PID", "")), ("withdrawmethod", p.Method),
            ("requestAmount", p.Amount.ToString(CultureInfo.InvariantCulture)), ("ifsc", p.Ifsc),
            ("upi_id", p.Account), ("Paytm_ID", p.Account), ("account_number", p.Account), ("bank_name", p.BankName));
        _sending = false;
        if (IsDestroyed || r.Cancelled || generation != Host.Http.Generation) return;
        if (saveBtn != null) saveBtn.Active = true;
        var notice = r.Outcome("notice");
        var wincoin = long.TryParse(r.Outcome("wincoin"), NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? w : (long?)null;
        if (notice == "Final Amount Update" && wincoin is { } left)
        {
            SetNet(left);
            // The menu's figure too, so the next showing before the details pass agrees.
            if (InitMenuScript.inst is { } menu) menu.DataArray[0] = left.ToString(CultureInfo.InvariantCulture);
            Host.Log.Info("Working good : Amount to Deduct " + p.Amount.ToString(CultureInfo.InvariantCulture));
            EmptyInputs();
        }
        else if (notice == "Insufficient Winnings" && wincoin is { } have) SetNet(have);
        if (notice != "Final Amount Update") Host.Log.Warn("withdrawal: " + (notice ?? r.Why("api/amount/withdraw")));
        Message(Outcome(r.NoAnswer ? null : notice, r.Outcome("min_withdraw")));
    }

    /// <summary>What the player is told for each answer of the backend.</summary>
    public static string Outcome(string? notice, string? minimum = null) => notice switch
    {
        null => "No connection to the server. Please try again.",
        "Final Amount Update" => "Payment Request Successfull",
        "Already Requested" => "Previous Request Pending , Please try after some time.",
        "Below Minimum Withdrawal" => long.TryParse(minimum, NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            ? "Minimum withdrawal is " + InitMenuScript.Coins(m) : "The amount is below the minimum withdrawal.",
        "Insufficient Winnings" => "You don't have enough coins",
        "Invalid Withdrawal Details" => "Please check the payout details and try again.",
        "Invalid Amount" => "Enter numeric amount ",
        "User Banned" => "This account is blocked.",
        "Unauthorized" => "Your session has ended. Please sign in again.",
        _ => "Payment Request Unsuccessfull, Please try again.",
    };
}
