using System.Text.Json;
using System.Text.Json.Serialization;
using Tavlora.Rules;

namespace Tavlora.RoomService.Matches;

/// <summary>
/// A paid match written down: everything another node needs to carry it on from its last accepted event
/// (its terms and seats, the log of accepted events with the server's own throws, the refusals, its state
/// and what was left on its clocks). Plain data with a JSON form; <see cref="MatchKeeper.Record"/> makes
/// one, the keeper's <c>Resume</c> carries it on.
/// </summary>
public sealed class PaidMatchRecord
{
    /// <summary>The layout written by this build; a record of any other is refused, never guessed at.</summary>
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;
    public string MatchId { get; set; } = "";
    /// <summary>The node and boot that ran the match when this was written.</summary>
    public string Node { get; set; } = "";
    public string Boot { get; set; } = "";
    public string TableKey { get; set; } = "";
    public Variant Mode { get; set; }
    public bool IsPrivate { get; set; }
    /// <summary>The stake every player seat paid as its fee when the match opened.</summary>
    public long Stake { get; set; }
    /// <summary>The table's size (a private table may play with fewer seats than it has).</summary>
    public int TableSeats { get; set; }
    /// <summary>Seats in play order.</summary>
    public List<PaidSeat> Seats { get; set; } = [];
    public int FirstSeat { get; set; }
    public PaidMatchState State { get; set; }
    /// <summary>Accepted events and departures in the order the room saw them.</summary>
    public List<RecordedEvent> Events { get; set; } = [];
    /// <summary>Refused events kept for the match's log, each after so many accepted events.</summary>
    public List<RecordedNote> Notes { get; set; } = [];
    public int Refused { get; set; }
    public List<string>? Ranking { get; set; }
    public string? Outcome { get; set; }
    public bool PeoplePlayed { get; set; }
    public int Throws { get; set; }
    public int TimeOuts { get; set; }
    /// <summary>Seconds the person to move had left; null while a bot moves or no clock runs.</summary>
    public double? TurnLeft { get; set; }
    /// <summary>Seconds until the bot to move acts; null while a person moves.</summary>
    public double? BotDueIn { get; set; }
    /// <summary>Seconds the clients still needed to show what was sent.</summary>
    public double ShowsFor { get; set; }
    /// <summary>Seconds since the last accepted move (the stall check counts on from there).</summary>
    public double SinceLastMove { get; set; }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter() },
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads a record; <see cref="InvalidDataException"/> when it is not JSON, of another version, or not sound.</summary>
    public static PaidMatchRecord FromJson(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new InvalidDataException("paid match record: empty");
        PaidMatchRecord? r;
        try
        {
            // The version is read on its own first: a newer layout must not be half-read as this one.
            using (var doc = JsonDocument.Parse(json))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version))
                    throw new InvalidDataException("paid match record: no version");
                if (version != CurrentVersion)
                    throw new InvalidDataException($"paid match record: version {version} is not the version {CurrentVersion} this server reads");
            }
            r = JsonSerializer.Deserialize<PaidMatchRecord>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("paid match record: broken JSON (" + e.Message + ")", e);
        }
        if (r == null) throw new InvalidDataException("paid match record: empty");
        if (r.Problem() is { } problem) throw new InvalidDataException("paid match record " + r.MatchId + ": " + problem);
        return r;
    }

    /// <summary>What makes the record unfit to carry on (shape only; the rules judge its log), or null.</summary>
    public string? Problem()
    {
        if (Version != CurrentVersion) return $"version {Version} is not {CurrentVersion}";
        if (string.IsNullOrEmpty(MatchId) || string.IsNullOrEmpty(TableKey)) return "no match id or table key";
        if (!Enum.IsDefined(Mode) || State is not (PaidMatchState.Opening or PaidMatchState.Live or PaidMatchState.Closing or PaidMatchState.Closed))
            return "unknown variant or state";
        if (Stake <= 0) return "no stake";
        if (Seats is null || Events is null || Notes is null) return "a list is missing";
        if (TableSeats is not (2 or 4) || Seats.Count < 2 || Seats.Count > TableSeats || !IsPrivate && Seats.Count != TableSeats)
            return $"{Seats.Count} seats at a table of {TableSeats}";
        for (var i = 0; i < Seats.Count; i++)
        {
            var s = Seats[i];
            if (s is null || s.Seat != i || string.IsNullOrEmpty(s.SeatId) || s.IsBot != SeatId.IsBot(s.SeatId)) return $"seat {i} is not sound";
        }
        if (Seats.Select(s => s.SeatId).Distinct(StringComparer.Ordinal).Count() != Seats.Count) return "a seat id appears twice";
        if (!SeatOrder.Sort(Seats.Select(s => s.SeatId)).SequenceEqual(Seats.Select(s => s.SeatId), StringComparer.Ordinal))
            return "the seats are not in play order";
        if (IsPrivate && Seats.Any(s => s.IsBot)) return "bots at a private table";
        if (FirstSeat < 0 || FirstSeat >= Seats.Count) return "no such first seat";
        if (Events.Any(e => e is null || !Enum.IsDefined(e.Kind))) return "an event of no known kind";
        if (Refused < 0 || Throws < 0 || TimeOuts < 0) return "a negative count";
        if (Notes.Any(n => n is null || n.At < 0 || n.At > Events.Count)) return "a note outside the log";
        if (Ranking != null && Ranking.Any(id => !Seats.Any(s => s.SeatId == id))) return "a ranking of seats the match does not have";
        foreach (var t in (ReadOnlySpan<double?>)[TurnLeft, BotDueIn, ShowsFor, SinceLastMove])
            if (t is { } x && (!double.IsFinite(x) || x < 0)) return "a clock that is not a time";
        return null;
    }
}

/// <summary>
/// One entry of a recorded match log: a room event as accepted, or a seat leaving play. Written as one short
/// text, so that a record of a long match stays small: "code,sender,=text" or "code,sender,#number" for a room
/// event, "L seat" and "O seat" for a seat that left or was put out.
/// </summary>
[JsonConverter(typeof(RecordedEventJson))]
public sealed record RecordedEvent(MatchEventKind Kind, byte Code, string? Text, int Number, int Sender)
{
    public static RecordedEvent From(in MatchEvent e) => new(e.Kind, e.Code, e.Text, e.Number, e.Sender);

    public MatchEvent ToEvent() => Kind switch
    {
        MatchEventKind.SeatLeft => MatchEvent.Left(Number),
        MatchEventKind.SeatOut => MatchEvent.Out(Number),
        _ => Text != null ? MatchEvent.Room(Code, Text, Sender) : MatchEvent.Room(Code, Number, Sender),
    };
}

/// <summary>A refused event kept in the match's log after <see cref="At"/> accepted events.</summary>
public sealed record RecordedNote(int At, string Text);

internal sealed class RecordedEventJson : JsonConverter<RecordedEvent>
{
    public override RecordedEvent Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a log entry is not a text");
        var s = reader.GetString()!;
        static int Int(ReadOnlySpan<char> t) =>
            int.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v)
                ? v : throw new JsonException("a log entry with a number that is not one");
        if (s.Length > 1 && s[0] is 'L' or 'O')
            return new RecordedEvent(s[0] == 'L' ? MatchEventKind.SeatLeft : MatchEventKind.SeatOut, 0, null, Int(s.AsSpan(2)), -1);
        var first = s.IndexOf(',');
        var second = first < 0 ? -1 : s.IndexOf(',', first + 1);
        if (second < 0 || second + 1 >= s.Length || s[second + 1] is not ('=' or '#')) throw new JsonException("a log entry of no known form");
        var code = Int(s.AsSpan(0, first));
        if (code is < 0 or > 255) throw new JsonException("a log entry with no event code");
        var sender = Int(s.AsSpan(first + 1, second - first - 1));
        return s[second + 1] == '='
            ? new RecordedEvent(MatchEventKind.Room, (byte)code, s[(second + 2)..], 0, sender)
            : new RecordedEvent(MatchEventKind.Room, (byte)code, null, Int(s.AsSpan(second + 2)), sender);
    }

    public override void Write(Utf8JsonWriter writer, RecordedEvent e, JsonSerializerOptions options) => writer.WriteStringValue(e.Kind switch
    {
        MatchEventKind.SeatLeft => "L " + e.Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        MatchEventKind.SeatOut => "O " + e.Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{e.Code},{e.Sender},{(e.Text != null ? "=" + e.Text : "#" + e.Number.ToString(System.Globalization.CultureInfo.InvariantCulture))}"),
    });
}
