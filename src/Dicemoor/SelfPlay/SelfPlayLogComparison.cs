using System.Globalization;
using System.Text.Json;

namespace Dicemoor.SelfPlay;

/// <summary>
/// Compares the self-play logs of the devices of one match, game by game and kind by kind, event for event.
/// Only fields that are the same on every device take part: player indices, pawn indices, path positions
/// (each pawn's own path, not the board's squares), throw values and places. The "game" line (colours and
/// start squares follow each device's view of the board) and the "turn" lines (a device's own pacing of
/// the dice) are left out.
/// </summary>
public sealed class SelfPlayLogComparison
{
    /// <summary>A log's name (shown in reports) and its lines.</summary>
    public sealed record Log(string Name, IReadOnlyList<string> Lines);

    /// <summary>One compared kind: the event name in the log, the device-independent fields, the name in reports.</summary>
    public sealed record Kind(string Event, string Label, string[] Fields);

    /// <summary>Where a log first parts from the first log in one kind of one game; a null line is a missing event.</summary>
    public sealed record Difference(int Position, string Name, int LineNumber, string? Line, string OtherName, int OtherLineNumber, string? OtherLine);

    /// <summary>One kind of one game: the events of the first log and each other log's first difference.</summary>
    public sealed record KindResult(int Game, Kind Kind, int Events, IReadOnlyList<Difference> Differences)
    {
        public bool Agrees => Differences.Count == 0;
    }

    public static readonly IReadOnlyList<Kind> Kinds =
    [
        new("throw", "throws", ["player", "value"]),
        new("move", "moves", ["player", "pawn", "from", "to"]),
        new("capture", "captures", ["player", "victim", "pawn", "at"]),
        new("finish", "finishes", ["player", "place"]),
        new("end", "end", ["order"]),
    ];

    private SelfPlayLogComparison(IReadOnlyList<KindResult> results) => Results = results;

    /// <summary>Every game and kind, games in ascending order, kinds in <see cref="Kinds"/> order.</summary>
    public IReadOnlyList<KindResult> Results { get; }

    public bool Agrees => Results.All(r => r.Agrees);

    public IEnumerable<int> Games => Results.Select(r => r.Game).Distinct();

    /// <summary>Compares every log with the first.</summary>
    /// <exception cref="FormatException">A line is not an event of a self-play log; the message names the log and line.</exception>
    public static SelfPlayLogComparison Compare(IReadOnlyList<Log> logs)
    {
        if (logs.Count < 2) throw new ArgumentException("Comparing needs at least two logs.", nameof(logs));
        var parsed = logs.Select(Parse).ToList();
        var games = parsed.SelectMany(p => p.Keys.Select(k => k.Game)).Distinct().Order().ToList();
        var results = new List<KindResult>();
        foreach (var game in games)
            foreach (var kind in Kinds)
            {
                var first = parsed[0].GetValueOrDefault((game, kind.Event)) ?? [];
                var differences = new List<Difference>();
                for (var i = 1; i < logs.Count; i++)
                {
                    var other = parsed[i].GetValueOrDefault((game, kind.Event)) ?? [];
                    if (FirstDifference(first, other) is not { } at) continue;
                    var (a, b) = (first.ElementAtOrDefault(at), other.ElementAtOrDefault(at));
                    differences.Add(new Difference(at + 1, logs[0].Name, a?.LineNumber ?? 0, a?.Text, logs[i].Name, b?.LineNumber ?? 0, b?.Text));
                }
                results.Add(new KindResult(game, kind, first.Count, differences));
            }
        return new SelfPlayLogComparison(results);
    }

    /// <summary>A line per game with each kind's verdict, then each disagreement with its position and both lines.</summary>
    public void Write(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var game in Games)
        {
            var kinds = Results.Where(r => r.Game == game).ToList();
            output.WriteLine(string.Create(c, $"game {game}: ") + string.Join(", ",
                kinds.Select(k => string.Create(c, $"{k.Kind.Label} {k.Events} {(k.Agrees ? "agree" : "DIFFER")}"))));
            foreach (var k in kinds)
                foreach (var d in k.Differences)
                {
                    output.WriteLine(string.Create(c, $"  {k.Kind.Label}: first difference at event {d.Position}"));
                    output.WriteLine(Where(d.Name, d.LineNumber, d.Line));
                    output.WriteLine(Where(d.OtherName, d.OtherLineNumber, d.OtherLine));
                }
        }
        output.WriteLine(Agrees ? "all logs agree" : "the logs disagree");
    }

    private static string Where(string name, int line, string? text) =>
        text == null ? $"    {name}: (missing)" : string.Create(CultureInfo.InvariantCulture, $"    {name}:{line}: {text}");

    private sealed record Event(int LineNumber, string Text, string Key);

    private static int? FirstDifference(List<Event> a, List<Event> b)
    {
        var n = Math.Min(a.Count, b.Count);
        for (var i = 0; i < n; i++)
            if (a[i].Key != b[i].Key) return i;
        return a.Count == b.Count ? null : n;
    }

    private static Dictionary<(int Game, string Kind), List<Event>> Parse(Log log)
    {
        var events = new Dictionary<(int, string), List<Event>>();
        for (var i = 0; i < log.Lines.Count; i++)
        {
            var text = log.Lines[i];
            if (string.IsNullOrWhiteSpace(text)) continue;
            var lineNumber = i + 1;
            FormatException Bad(string why) => new(string.Create(CultureInfo.InvariantCulture, $"{log.Name}:{lineNumber}: {why}"));
            JsonDocument document;
            try { document = JsonDocument.Parse(text); }
            catch (JsonException e) { throw Bad($"not JSON ({e.Message})"); }
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object
                    || !root.TryGetProperty("e", out var name) || name.ValueKind != JsonValueKind.String
                    || !root.TryGetProperty("game", out var game) || !game.TryGetInt32(out var number))
                    throw Bad("not a self-play event (needs \"e\" and \"game\")");
                if (Kinds.FirstOrDefault(k => k.Event == name.GetString()) is not { } kind) continue;
                var key = string.Join(" ", kind.Fields.Select(f => root.TryGetProperty(f, out var v) ? v.GetRawText() : throw Bad($"a {kind.Event} without \"{f}\"")));
                if (!events.TryGetValue((number, kind.Event), out var list)) events[(number, kind.Event)] = list = [];
                list.Add(new Event(lineNumber, text, key));
            }
        }
        return events;
    }
}
