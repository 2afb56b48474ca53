/*
 * Writes logs of a short match with SelfPlayLog and checks how SelfPlayLogComparison pairs up
 * their events. Match produces the lines of two games in memory, and its arguments or Replace
 * introduce a chosen deviation. Compare names the logs by position and hands them over; the first
 * log is the one the others are measured against. The outcome has one result per game and event
 * kind, and each result carries its differences with positions and lines.
 */
using System.Text;
using Dicemoor.SelfPlay;

namespace Dicemoor.Tests.SelfPlay;

/// <summary>
/// The expected counts and positions below rest on the script in Match: each game has three throws,
/// three moves, one capture, two finishes and one end. Changing that script means changing them
/// too.
/// </summary>
public sealed class SelfPlayLogComparisonTests
{
    /// <summary>Two games of one match as a device logs them; <paramref name="view"/> is what differs between devices anyway.</summary>
    private static string[] Match(string view = "Red", Action<SelfPlayLog, int>? extra = null, Func<string, string, bool>? skip = null)
    {
        using var stream = new MemoryStream();
        // The log is disposed before the bytes are taken, so whatever it still buffers has been
        // written; ToArray works even on a closed MemoryStream.
        using (var log = new SelfPlayLog(stream))
        {
            // Writes one event unless skip rejects it. The second argument is the game, or the
            // game and the event's number within its kind, so "move" with "2.3" leaves out the
            // third move of game 2.
            void Do(string kind, string which, Action write)
            {
                if (skip?.Invoke(kind, which) != true) write();
            }
            for (var game = 1; game <= 2; game++)
            {
                // A view other than "Red" changes the first name and swaps the two offsets, which
                // the comparison must not count as a disagreement.
                Do("game", $"{game}", () => log.Game(game, "Quick", 2, [view, "Blue"], view == "Red" ? [0, 26] : [26, 0]));
                Do("turn", $"{game}", () => log.Turn(game, 0));
                // The additional turn line pushes all later events of that log down by one line,
                // so events cannot be paired by line number.
                if (view != "Red") Do("turn", $"{game}", () => log.Turn(game, 0));
                Do("throw", $"{game}.1", () => log.Throw(game, 0, 6));
                Do("move", $"{game}.1", () => log.Move(game, 0, 2, -1, 0));
                Do("throw", $"{game}.2", () => log.Throw(game, 0, 4));
                Do("move", $"{game}.2", () => log.Move(game, 0, 2, 0, 4));
                Do("turn", $"{game}", () => log.Turn(game, 1));
                Do("throw", $"{game}.3", () => log.Throw(game, 1, 3));
                Do("move", $"{game}.3", () => log.Move(game, 1, 0, 1, 4));
                Do("capture", $"{game}.1", () => log.Capture(game, 1, 0, 2, 4));
                Do("finish", $"{game}.1", () => log.Finish(game, 1, 1));
                // Extra events land after the game's three throws and before its second finish, so
                // a throw added here is the fourth of its game.
                extra?.Invoke(log, game);
                Do("finish", $"{game}.2", () => log.Finish(game, 0, 2));
                Do("end", $"{game}", () => log.End(game, [1, 0]));
            }
        }
        // Dropping empty entries removes the one after the final newline, so an array index plus
        // one is the line number in the log.
        return Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The first array becomes "device1.jsonl", the second "device2.jsonl" and so on; the
    /// assertions on names rely on this order.
    /// </summary>
    private static SelfPlayLogComparison Compare(params string[][] logs) =>
        SelfPlayLogComparison.Compare(logs.Select((l, i) => new SelfPlayLogComparison.Log($"device{i + 1}.jsonl", l)).ToList());

    /// <summary>
    /// Changes only lines of the given game; the comma after the number keeps game 1 from matching
    /// 10. The result is one joined text, which callers split into lines again.
    /// </summary>
    private static string Replace(string[] lines, string from, string to, int game = 1) =>
        string.Join('\n', lines.Select(l => l.Contains($"\"game\":{game},", StringComparison.Ordinal) ? l.Replace(from, to, StringComparison.Ordinal) : l));

    [Fact]
    public void Logs_that_differ_only_in_each_devices_view_of_the_board_and_its_turn_lines_agree()
    {
        var a = Match();
        var b = Match(view: "Green");
        // Makes sure the two logs really differ as text, so that their agreement below means
        // something.
        Assert.NotEqual(a, b);

        var comparison = Compare(a, b);

        Assert.True(comparison.Agrees);
        Assert.Equal([1, 2], comparison.Games);
        // Games and kinds are multiplied because each pair has its own result, whether it agrees
        // or not.
        Assert.Equal(2 * SelfPlayLogComparison.Kinds.Count, comparison.Results.Count);
        var throws = comparison.Results.First(r => r.Game == 1 && r.Kind.Event == "throw");
        // Three is the number of throws in one game of one log, not the sum over both logs.
        Assert.Equal(3, throws.Events);
    }

    /// <summary>
    /// Positions count from 1 within one kind and game. Player 1's throw of 3 comes after two
    /// throws by player 0, so it is number 3, although other events stand between them. Each search
    /// text matches a single line of game 1, so exactly one event changes.
    /// </summary>
    public static TheoryData<string, string, string, int> Changes => new()
    {
        // kind, text in the first game's lines, its replacement, position of the first differing event of that kind
        { "throw", "\"player\":1,\"value\":3", "\"player\":1,\"value\":5", 3 },
        { "move", "\"from\":0,\"to\":4", "\"from\":0,\"to\":5", 2 },
        { "capture", "\"victim\":0,\"pawn\":2,\"at\":4", "\"victim\":0,\"pawn\":3,\"at\":4", 1 },
        { "finish", "\"player\":0,\"place\":2", "\"player\":0,\"place\":3", 2 },
        { "end", "\"order\":[1,0]", "\"order\":[0,1]", 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_event_is_reported_in_its_kind_and_game_only_with_its_position_and_both_lines(string kind, string from, string to, int position)
    {
        var a = Match();
        var changed = Replace(a, from, to).Split('\n');
        Assert.NotEqual(a, changed);

        var comparison = Compare(a, changed);

        Assert.False(comparison.Agrees);
        var wrong = Assert.Single(comparison.Results, r => !r.Agrees);
        Assert.Equal((1, kind), (wrong.Game, wrong.Kind.Event));
        var d = Assert.Single(wrong.Differences);
        Assert.Equal(position, d.Position);
        Assert.Contains(from, d.Line);
        Assert.Contains(to, d.OtherLine);
        // LineNumber counts from 1 over all lines of the log, turn lines included, unlike
        // Position, which counts only events of the same kind; hence the minus one for the array.
        Assert.Equal(d.Line, a[d.LineNumber - 1]);
        Assert.Equal(d.OtherLine, changed[d.OtherLineNumber - 1]);
        Assert.Equal("device2.jsonl", d.OtherName);
    }

    [Fact]
    public void A_missing_event_is_a_difference_at_its_position_and_a_missing_game_differs_in_every_kind()
    {
        var a = Match();
        // Removes only the last move of game 2, so two moves still pair up and the third has no
        // partner.
        var lacksMove = Match(skip: (kind, which) => kind == "move" && which == "2.3");
        var lacksGame = a.Where(l => !l.Contains("\"game\":2,", StringComparison.Ordinal)).ToArray();

        var move = Assert.Single(Compare(a, lacksMove).Results, r => !r.Agrees);
        Assert.Equal((2, "move", 3), (move.Game, move.Kind.Event, move.Differences[0].Position));
        Assert.NotNull(move.Differences[0].Line);
        Assert.Null(move.Differences[0].OtherLine);

        // The other way round: the extra event is the one without a partner.
        var extra = Assert.Single(Compare(lacksMove, a).Results, r => !r.Agrees);
        Assert.Null(extra.Differences[0].Line);
        Assert.NotNull(extra.Differences[0].OtherLine);

        var game = Compare(a, lacksGame);
        Assert.All(game.Results.Where(r => r.Game == 1), r => Assert.True(r.Agrees));
        // With no events on one side, the very first event of each kind already lacks a partner,
        // so there is one difference at position 1 and not one per event.
        Assert.All(game.Results.Where(r => r.Game == 2), r => Assert.Equal(1, Assert.Single(r.Differences).Position));
    }

    [Fact]
    public void An_extra_event_in_the_middle_shifts_the_rest_and_is_reported_where_it_begins()
    {
        var a = Match();
        var b = Match(extra: (log, game) =>
        {
            if (game == 1) log.Throw(game, 0, 2);
        });
        // The three regular throws pair up and the added one is fourth. The finish and end after
        // it move down a line but still agree, because pairing goes by kind.
        var wrong = Assert.Single(Compare(a, b).Results, r => !r.Agrees);
        Assert.Equal((1, "throw", 4), (wrong.Game, wrong.Kind.Event, wrong.Differences[0].Position));
    }

    [Fact]
    public void With_more_than_two_logs_each_one_that_parts_from_the_first_is_named()
    {
        var a = Match();
        var c = Replace(a, "\"player\":1,\"value\":3", "\"player\":1,\"value\":1").Split('\n');

        // The second log differs only in its view and agrees, so the single difference must name
        // the third log.
        var wrong = Assert.Single(Compare(a, Match(view: "Green"), c).Results, r => !r.Agrees);
        Assert.Equal("device3.jsonl", Assert.Single(wrong.Differences).OtherName);
    }

    [Fact]
    public void The_report_tells_each_kind_per_game_and_prints_both_lines_of_a_difference()
    {
        var a = Match();
        var b = Replace(a, "\"from\":0,\"to\":4", "\"from\":0,\"to\":5").Split('\n');
        using var agree = new StringWriter();
        using var differ = new StringWriter();

        Compare(a, a).Write(agree);
        Compare(a, b).Write(differ);

        Assert.Equal(
            "game 1: throws 3 agree, moves 3 agree, captures 1 agree, finishes 2 agree, end 1 agree\n" +
            "game 2: throws 3 agree, moves 3 agree, captures 1 agree, finishes 2 agree, end 1 agree\n" +
            "all logs agree\n", agree.ToString().ReplaceLineEndings("\n"));
        // Line endings are normalised because a StringWriter uses the platform's newline, while
        // the expected text has "\n".
        var lines = differ.ToString().ReplaceLineEndings("\n").Split('\n');
        Assert.Equal("game 1: throws 3 agree, moves 3 DIFFER, captures 1 agree, finishes 2 agree, end 1 agree", lines[0]);
        Assert.Equal("  moves: first difference at event 2", lines[1]);
        Assert.StartsWith("    device1.jsonl:", lines[2]);
        Assert.EndsWith("{\"e\":\"move\",\"game\":1,\"player\":0,\"pawn\":2,\"from\":0,\"to\":4}", lines[2]);
        Assert.EndsWith("{\"e\":\"move\",\"game\":1,\"player\":0,\"pawn\":2,\"from\":0,\"to\":5}", lines[3]);
        // The report ends with a newline, so the last entry of the split is empty and the closing
        // verdict is the one before it.
        Assert.Equal("the logs disagree", lines[^2]);
    }

    [Theory]
    [InlineData("{\"e\":\"throw\",\"game\":1,\"player\":0", "device2.jsonl:3: not JSON")]
    [InlineData("[1,2]", "device2.jsonl:3: not a self-play event")]
    [InlineData("{\"e\":\"move\",\"game\":1,\"player\":0,\"pawn\":2}", "device2.jsonl:3: a move without \"from\"")]
    public void A_line_that_is_not_an_event_is_refused_with_the_log_and_line_named(string line, string message)
    {
        var a = Match();
        var b = a.ToArray();
        b[2] = line;
        var e = Assert.Throws<FormatException>(() => Compare(a, b));
        Assert.StartsWith(message, e.Message);
    }
}
