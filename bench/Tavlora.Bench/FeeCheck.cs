using System.Globalization;
using System.Text.Json;
using Tavlora.Rules;

namespace Tavlora.Bench;

/// <summary>
/// Fees and prizes of the run's matches against the backend's own records: each player's ledger and the
/// operator's view of each match. A match is at fault when a seat was not charged the stake exactly once,
/// a prize is not the prize rule's for the seat's place, a ledger disagrees with the match record, the
/// backend ranks the seats otherwise than the clients did, or a wallet is not the sum of its ledger.
/// </summary>
internal static class FeeCheck
{
    private sealed record Row(long Id, long Amount, string Kind, string Ref);

    /// <summary>The faults found; and over the run's matches with bots, the house's coins by the match records (the
    /// people's fees less their prizes) and the commission the backend kept (-1 with no record).</summary>
    public sealed record Result(int Errors, long HouseNet, int Commission);

    /// <param name="players">The ids of the run's signed-up players, whose ledgers are read.</param>
    public static async Task<Result> CheckAsync(OnlineRun run, IEnumerable<string> players, List<BenchMatch> matches)
    {
        var errors = 0;
        long houseNet = 0;
        var commission = -1;
        var ledgers = new Dictionary<string, List<Row>>();
        foreach (var id in players.Where(p => p.Length > 0))
        {
            var l = await run.AdminGetAsync("admin/ledger?playerid=" + Uri.EscapeDataString(id));
            var rows = l.GetProperty("ledger").EnumerateArray().Select(r => new Row(
                Long(r, "id"), Long(r, "amount"), OnlineCommand.Text(r, "kind"), OnlineCommand.Text(r, "ref"))).OrderBy(r => r.Id).ToList();
            ledgers[id] = rows;
            var balance = Long(l, "totalcoin");
            if (rows.Sum(r => r.Amount) != balance)
            {
                errors++;
                Console.Error.WriteLine($"online bench: fees: wallet of {id} holds {balance}, its ledger adds up to {rows.Sum(r => r.Amount)}");
            }
        }

        // Every match any player paid into, in the order its first fee was taken.
        var refs = ledgers.Values.SelectMany(r => r).Where(r => r.Ref.StartsWith("match:", StringComparison.Ordinal))
            .GroupBy(r => r.Ref[6..]).OrderBy(g => g.Min(r => r.Id)).Select(g => g.Key).ToList();
        var records = new List<(string Id, JsonElement Record)>();
        foreach (var id in refs) records.Add((id, await run.AdminGetAsync("admin/match?id=" + Uri.EscapeDataString(id))));

        var used = new HashSet<string>();
        foreach (var m in matches)
        {
            var seatSet = m.Seats.OrderBy(s => s, StringComparer.Ordinal).ToArray();
            var found = records.FirstOrDefault(r => !used.Contains(r.Id) && SeatIds(r.Record).SequenceEqual(seatSet));
            if (found.Id == null)
            {
                errors++;
                Console.Error.WriteLine($"online bench: fees: match {m.Number} ({m.Room}, seats {string.Join(",", m.Seats)}) has no record at the backend");
                continue;
            }
            used.Add(found.Id);
            commission = (int)Long(found.Record, "commission");
            if (m.HasBots)
                foreach (var seat in found.Record.GetProperty("seats").EnumerateArray().Where(x => OnlineCommand.Text(x, "bot") != "1"))
                    houseNet += Long(seat, "fee") - Long(seat, "payout");
            var faults = Check(run, m, found.Id, found.Record, ledgers);
            if (faults.Count == 0) continue;
            errors++;
            Console.Error.WriteLine($"online bench: fees: match {m.Number} ({found.Id}): " + string.Join("; ", faults));
        }
        // A fee taken for a match that never got played must have gone back.
        foreach (var (id, record) in records.Where(r => !used.Contains(r.Id)))
        {
            var state = OnlineCommand.Text(record, "state");
            var net = ledgers.Values.SelectMany(r => r).Where(r => r.Ref == "match:" + id).Sum(r => r.Amount);
            if (state == "refunded" && net == 0) continue;
            errors++;
            Console.Error.WriteLine($"online bench: fees: match {id} that no client played is {state} with {net} net on the players' ledgers");
        }
        return new Result(errors, houseNet, commission);
    }

    private static List<string> Check(OnlineRun run, BenchMatch m, string id, JsonElement record, Dictionary<string, List<Row>> ledgers)
    {
        var faults = new List<string>();
        var state = OnlineCommand.Text(record, "state");
        if (state != "paid") faults.Add("state " + state);
        var stake = Long(record, "stake");
        if (stake != m.Stake) faults.Add($"stake {stake}, the table's is {m.Stake}");
        var keep = 100 - (int)Long(record, "commission");
        var seatCount = (int)Long(record, "seat_count");
        if (seatCount != run.Seats) faults.Add($"{seatCount} seats");
        var prizes = Prize.ForKeep(m.Stake, keep, seatCount);
        var places = new Dictionary<string, long>();
        foreach (var s in record.GetProperty("seats").EnumerateArray())
        {
            var seat = OnlineCommand.Text(s, "id");
            var place = Long(s, "place");
            places[seat] = place;
            if (OnlineCommand.Text(s, "bot") == "1") continue;
            if (Long(s, "fee") != m.Stake) faults.Add($"{seat} fee {Long(s, "fee")}");
            var payout = Long(s, "payout");
            if (payout != prizes.ForPlace((int)place)) faults.Add($"{seat} place {place} paid {payout}, the rule gives {prizes.ForPlace((int)place)}");
            if (!ledgers.TryGetValue(seat, out var rows)) { faults.Add($"{seat} has no ledger"); continue; }
            var mine = rows.Where(r => r.Ref == "match:" + id).ToList();
            var entries = mine.Where(r => r.Kind == "entry").ToList();
            if (entries.Count != 1 || entries[0].Amount != -m.Stake) faults.Add($"{seat} charged {string.Join("+", entries.Select(e => -e.Amount))} in {entries.Count} entries");
            var won = mine.Where(r => r.Kind == "win").Sum(r => r.Amount);
            if (won != payout) faults.Add($"{seat} credited {won}, the match pays {payout}");
            if (mine.Any(r => r.Kind is not ("entry" or "win"))) faults.Add($"{seat} has {string.Join(",", mine.Select(r => r.Kind).Distinct())} rows");
        }
        // The clients' ranking is the backend's: the k-th finisher every client showed has place k.
        var shown = m.Ranking;
        for (var k = 0; k < shown.Length; k++)
            if (places.GetValueOrDefault(shown[k]) != k + 1) faults.Add($"clients ranked {shown[k]} {k + 1}, the backend {places.GetValueOrDefault(shown[k])}");
        return faults;
    }

    private static string[] SeatIds(JsonElement record) =>
        record.TryGetProperty("seats", out var seats) && seats.ValueKind == JsonValueKind.Array
            ? seats.EnumerateArray().Select(s => OnlineCommand.Text(s, "id")).OrderBy(s => s, StringComparer.Ordinal).ToArray()
            : [];

    internal static long Long(JsonElement e, string key) =>
        long.TryParse(OnlineCommand.Text(e, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : long.MinValue;
}
