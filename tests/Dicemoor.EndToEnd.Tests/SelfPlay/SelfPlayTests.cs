/*
 * Plays whole matches through the self-play command and checks the log it writes, one JSON event
 * per line, for local tables and for online tables with bots. In both classes Play runs the
 * command into a fresh file, requires empty error output and returns the lines, which the tests
 * then parse. The local checks replay the events in order and keep track of where each pawn
 * stands. The online checks look at start squares, player indices and the moment a player is
 * placed. Players are numbered from 1 in the local log and from 0 in the online one.
 */
using System.Text.Json;
using Dicemoor.Core;
using Dicemoor.Desktop.SelfPlay;
using Dicemoor.SelfPlay;

namespace Dicemoor.EndToEnd.Tests.SelfPlay;

public sealed class SelfPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicemoor-selfplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Summary, string[] Lines) Play(MyGameMode mode, int players, int games, int seed)
    {
        // The Guid keeps two runs with equal arguments apart, so the comparison of equal seeds
        // really reads two logs.
        var file = Path.Combine(_dir, $"{mode}-{players}-{seed}-{Guid.NewGuid():N}.jsonl");
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = SelfPlayCommand.Run(new SelfPlayOptions(players, mode, games, seed, file), output, errors);
        Assert.Equal("", errors.ToString());
        return (code, output.ToString(), File.ReadAllLines(file));
    }

    [Fact]
    public void The_same_seed_plays_the_same_games_and_another_seed_does_not()
    {
        var a = Play(MyGameMode.Quick, 2, 3, seed: 11);
        var b = Play(MyGameMode.Quick, 2, 3, seed: 11);
        var c = Play(MyGameMode.Quick, 2, 3, seed: 12);
        Assert.Equal(0, a.Code);
        // Compared as text line by line, so the order of events, the order of fields and the
        // values must all repeat.
        Assert.Equal(a.Lines, b.Lines);
        Assert.NotEqual(a.Lines, c.Lines);
    }

    public static TheoryData<MyGameMode, int> Tables => new()
    {
        { MyGameMode.Classic, 2 }, { MyGameMode.Master, 3 }, { MyGameMode.Quick, 4 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_log_tells_a_consistent_story_of_every_match(MyGameMode mode, int players)
    {
        var (code, summary, lines) = Play(mode, players, 2, seed: 5);
        Assert.Equal(0, code);
        Assert.Contains("games: 2  errors: 0", summary);

        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Gives the names in the order they were written, so the comparison below fixes the order
        // of the fields as well as their presence.
        string[] Fields(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();
        var expectedFields = new Dictionary<string, string[]>
        {
            ["game"] = ["e", "game", "mode", "players", "colours"],
            ["turn"] = ["e", "game", "player"],
            ["throw"] = ["e", "game", "player", "value"],
            ["move"] = ["e", "game", "player", "pawn", "from", "to"],
            ["capture"] = ["e", "game", "player", "victim", "pawn", "at"],
            ["finish"] = ["e", "game", "player", "place"],
            ["end"] = ["e", "game", "order"],
        };
        // The indexer throws for a kind that is not in the dictionary, so a new kind of event
        // fails here until its fields are listed.
        foreach (var e in events) Assert.Equal(expectedFields[e.GetProperty("e").GetString()!], Fields(e));

        for (var game = 1; game <= 2; game++)
        {
            // Filtering keeps the log's order, so the first and last elements are the match's
            // first and last events.
            var mine = events.Where(e => e.GetProperty("game").GetInt32() == game).ToList();
            var start = mine[0];
            Assert.Equal("game", start.GetProperty("e").GetString());
            Assert.Equal(mode.ToString(), start.GetProperty("mode").GetString());
            Assert.Equal(players, start.GetProperty("colours").GetArrayLength());

            // Every move walks from where the pawn stood by the throw (half of it for a joint), and captures hit pawns where they stood.
            var where = new Dictionary<(int, int), int>();
            // Players count from 1 in this log, so the initial player 0 makes a move logged before
            // any throw fail.
            var lastThrow = (Player: 0, Value: 0);
            foreach (var e in mine)
            {
                switch (e.GetProperty("e").GetString())
                {
                    case "throw":
                        lastThrow = (e.GetProperty("player").GetInt32(), e.GetProperty("value").GetInt32());
                        Assert.InRange(lastThrow.Value, 1, 6);
                        break;
                    case "move":
                        var key = (e.GetProperty("player").GetInt32(), e.GetProperty("pawn").GetInt32());
                        int from = e.GetProperty("from").GetInt32(), to = e.GetProperty("to").GetInt32();
                        // A pawn that has not moved yet and one that was captured both stand at
                        // -1.
                        Assert.Equal(where.GetValueOrDefault(key, -1), from);
                        Assert.Equal(lastThrow.Player, key.Item1);
                        var walked = to - from;
                        // A pawn leaves -1 only for square 0 and only on a 6. Otherwise it walks
                        // the throw or half of it: after a 4, 10->14 and 10->12 pass but 10->13
                        // fails, and an odd throw can never pass as a half.
                        Assert.True(from == -1 ? to == 0 && lastThrow.Value == 6 : walked == lastThrow.Value || walked * 2 == lastThrow.Value,
                            $"a move {from}->{to} after a throw of {lastThrow.Value}");
                        Assert.InRange(to, 0, 56);
                        where[key] = to;
                        break;
                    case "capture":
                        var victim = (e.GetProperty("victim").GetInt32(), e.GetProperty("pawn").GetInt32());
                        // Unlike the lookup for moves, this indexer throws for a pawn that was
                        // never seen moving, so capturing a pawn that has not come out fails the
                        // test.
                        Assert.Equal(where[victim], e.GetProperty("at").GetInt32());
                        Assert.NotEqual(victim.Item1, e.GetProperty("player").GetInt32());
                        where[victim] = -1;
                        break;
                }
            }
            var end = mine[^1];
            Assert.Equal("end", end.GetProperty("e").GetString());
            var order = end.GetProperty("order").EnumerateArray().Select(x => x.GetInt32()).ToArray();
            // Sets hide repeats, but the two comparisons below rule them out: the places fix the
            // number of finishes at the number of players, and the order must equal the finishers
            // one by one.
            Assert.Equal(Enumerable.Range(1, players).ToHashSet(), order.ToHashSet());
            var finishes = mine.Where(e => e.GetProperty("e").GetString() == "finish").ToList();
            Assert.Equal(order, finishes.Select(x => x.GetProperty("player").GetInt32()));
            Assert.Equal(Enumerable.Range(1, players), finishes.Select(x => x.GetProperty("place").GetInt32()));
        }
    }
}

/// <summary>
/// Uses the command's online form, where the table type fixes the number of seats and the first
/// event also lists each player's start square.
/// </summary>
public sealed class OnlineSelfPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicemoor-selfplay-online-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Play(MyGameType table, int seed, MyGameMode mode = MyGameMode.Quick, int games = 1)
    {
        var file = Path.Combine(_dir, $"{table}-{seed}-{Guid.NewGuid():N}.jsonl");
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // The player count and the table type are passed separately and must agree: four for
        // FourPlayer, two for anything else.
        var code = SelfPlayCommand.RunOnline(new SelfPlayOptions(table == MyGameType.FourPlayer ? 4 : 2, mode, games, seed, file), table, output, errors);
        Assert.Equal("", errors.ToString());
        Assert.Equal(0, code);
        return File.ReadAllLines(file);
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer)]
    [InlineData(MyGameType.FourPlayer)]
    public void A_guest_against_bots_plays_a_whole_match_the_same_way_twice_with_player_indices_start_squares_and_places_before_the_next_turn(MyGameType table)
    {
        var first = Play(table, seed: 9);
        Assert.Equal(first, Play(table, seed: 9));

        var events = first.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var players = table == MyGameType.FourPlayer ? 4 : 2;
        var game = events[0];
        Assert.Equal(["e", "game", "mode", "players", "colours", "starts"], game.EnumerateObject().Select(p => p.Name));
        var starts = game.GetProperty("starts").EnumerateArray().Select(s => s.GetInt32()).ToList();
        Assert.Equal(players, starts.Count);
        // The possible start squares lie 13 apart, and the distinct count below keeps two players
        // from sharing one.
        Assert.All(starts, s => Assert.Contains(s, new[] { 0, 13, 26, 39 }));
        Assert.Equal(players, starts.Distinct().Count());

        Assert.All(events.Where(e => e.GetProperty("e").GetString() is "turn" or "throw" or "move"),
            e => Assert.InRange(e.GetProperty("player").GetInt32(), 0, players - 1));
        var end = events[^1];
        Assert.Equal("end", end.GetProperty("e").GetString());
        Assert.Equal(Enumerable.Range(0, players).ToHashSet(), end.GetProperty("order").EnumerateArray().Select(x => x.GetInt32()).ToHashSet());

        // A player is placed by his last move, before the table hands the turn on.
        var kinds = events.Select(e => e.GetProperty("e").GetString()).ToList();
        for (var i = 0; i < events.Count; i++)
        {
            if (kinds[i] != "finish") continue;
            var player = events[i].GetProperty("player").GetInt32();
            // Searches backwards from the finish, so it finds the nearest move before it, or -1 if
            // there is none.
            var lastMove = kinds.FindLastIndex(i, k => k == "move");
            // A finish that does not follow the player's own move is passed over, since the rule
            // checked here is about being placed by a move.
            if (lastMove < 0 || events[lastMove].GetProperty("player").GetInt32() != player) continue;
            // Looks from the move up to, but not including, the finish: a move at 40 and a finish
            // at 43 check the events 40, 41 and 42.
            Assert.DoesNotContain("turn", kinds.Skip(lastMove).Take(i - lastMove));
        }
        // Without this, a log with no finish would go through the loop unchecked and pass.
        Assert.Contains("finish", kinds);
    }

    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    [InlineData(MyGameMode.Quick)]
    public void A_player_who_has_finished_never_throws_again(MyGameMode mode)
    {
        var events = Play(MyGameType.FourPlayer, seed: 21, mode, games: mode == MyGameMode.Quick ? 6 : 2)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The match number is part of the key because the same player indices return in every
        // match.
        var finished = new HashSet<(int Game, int Player)>();
        foreach (var e in events)
        {
            var kind = e.GetProperty("e").GetString();
            if (kind is not ("finish" or "throw")) continue;
            var key = (e.GetProperty("game").GetInt32(), e.GetProperty("player").GetInt32());
            if (kind == "finish") finished.Add(key);
            else Assert.DoesNotContain(key, finished);
        }
        // At least one player must have finished, or the loop would have proved nothing.
        Assert.NotEmpty(finished);
    }
}
