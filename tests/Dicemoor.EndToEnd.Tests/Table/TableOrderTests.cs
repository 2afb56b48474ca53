using Dicemoor.Core;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Whole matches between devices whose messages stall and arrive in bursts: every device must show the same match.</summary>
public sealed class TableOrderTests
{
    public static TheoryData<string, int, int, MyGameType, MyGameMode, float> Matches => new()
    {
        { "two players, clean link", 2, 0, MyGameType.TwoPlayer, MyGameMode.Quick, 0f },
        { "two players, stalls", 2, 0, MyGameType.TwoPlayer, MyGameMode.Quick, 2.5f },
        { "two people and two bots, stalls", 2, 2, MyGameType.FourPlayer, MyGameMode.Quick, 2.5f },
        { "two people and two bots in Master, long stalls", 2, 2, MyGameType.FourPlayer, MyGameMode.Master, 4f },
        { "three people and a bot, stalls", 3, 1, MyGameType.FourPlayer, MyGameMode.Quick, 3f },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Every_device_shows_the_same_throws_moves_captures_and_finishes(string what, int humans, int bots, MyGameType type,
        MyGameMode mode, float stall)
    {
        using var match = new TableMatch(humans, bots, type, mode, firstPlayer: 1);
        for (var d = 0; d < humans; d++) match.AutoPlay(d);

        // Every few seconds one device's incoming messages stall, then arrive as one burst.
        var t = 0f;
        var stalled = -1;
        var finished = match.RunUntil(() =>
        {
            t += TableMatch.Frame;
            if (stall > 0f)
            {
                var phase = t % (stall + 3f);
                if (stalled < 0 && phase < stall)
                {
                    stalled = (int)(t / (stall + 3f)) % humans;
                    match.Link(stalled).Hold();
                }
                else if (stalled >= 0 && phase >= stall)
                {
                    match.Link(stalled).Release();
                    stalled = -1;
                }
            }
            return Enumerable.Range(0, humans).All(d => match.Table(d).FinishWindowActive);
        }, 3000f);
        if (stalled >= 0) match.Link(stalled).Release();

        Assert.True(finished, $"{what}: the match did not end on every device");
        for (var d = 1; d < humans; d++)
        {
            Assert.Equal(match.Throws[0], match.Throws[d]);
            Assert.Equal(match.Moves[0], match.Moves[d]);
            Assert.Equal(match.Captures[0], match.Captures[d]);
            Assert.Equal(match.FinishingOrder(0), match.FinishingOrder(d));
        }
        Assert.NotEmpty(match.Moves[0]);
    }
}
