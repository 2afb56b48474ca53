/*
 * Builds a GameFinishWindowController by hand, with four rows, two prize boxes and a line about
 * leavers, then calls showWindow and checks which objects are active and what their labels say.
 * Finished players come first and those still playing after them, so a row index is a position in
 * the two lists joined. The local player is the one whose id is "me".
 */
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Objects;
using Dicemoor.Table;

namespace Dicemoor.Tests.Table;

/// <summary>The result window's rows, highlight, place numbers and prize boxes for the finishing orders that matter.</summary>
public sealed class ResultWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _scope;
    private readonly GameFinishWindowController _window;

    public ResultWindowTests()
    {
        _scope = _host.Enter();
        var o = _host.App.CreateObject("GameFinishWindow");
        _window = o.AddComponent<GameFinishWindowController>(w =>
        {
            w.Window = o.CreateChild("Window");
            w.localId = "me";
            for (var i = 0; i < 4; i++)
            {
                var row = w.Window.CreateChild($"Row{i}");
                w.AvatarsMain.Add(row);
                w.AvatarsImage.Add(row.CreateChild("Avatar").AddComponent<Image>());
                w.Names.Add(row.CreateChild("Name").AddComponent<TextLabel>());
                // Highlights start hidden and place marks start shown, so a lit highlight or a
                // missing number can only come from showWindow.
                w.Backgrounds.Add(Hidden(row.CreateChild("Highlight")));
                w.placeIndicators.Add(row.CreateChild("Place"));
            }
            for (var i = 0; i < 2; i++)
            {
                var box = w.Window.CreateChild($"Prize{i}");
                w.PrizeMainObjects.Add(box);
                w.prizeText.Add(box.CreateChild("Amount").AddComponent<TextLabel>());
            }
            w.endedEarlyText = w.Window.CreateChild("EndedEarly").AddComponent<TextLabel>();
            // Hidden at first, so that finding it active later proves showWindow opened it.
            w.Window.SetActive(false);
        });
        _host.Step();
    }

    private static ScreenObject Hidden(ScreenObject o)
    {
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Name and id differ at first, the id carrying a suffix; tests that need the local player
    /// recognised copy the name over the id.
    /// </summary>
    private static List<PlayerObject> Players(params string[] ids) => [.. ids.Select(id => new PlayerObject(id, id + "_BOT", null))];

    /// <summary>
    /// In the second case the rows read a, me, b, c: b and c still compete for third place, so rows
    /// 2 and 3 carry no number. In the third, three have finished and "me" can only be fourth, so
    /// every row has one. The last case has a second prize of 500 but just two rows, and its box
    /// stays hidden.
    /// </summary>
    [Theory]
    // finished, still playing, second prize, rows shown, rows without a place number, second box shown, highlighted row
    [InlineData("me,b", "", 0, 2, "", false, 0)]
    [InlineData("a,me", "b,c", 500, 4, "2,3", true, 1)]
    [InlineData("a,b,c", "me", 500, 4, "", true, 3)]
    [InlineData("a", "me", 500, 2, "", false, 1)]
    public void Rows_follow_the_finishing_order_and_the_players_left(string finished, string others, int second, int rows,
        string unnumbered, bool secondBox, int highlighted)
    {
        var done = Players(finished.Split(','));
        // Splitting an empty string gives one empty name, not none, so the empty case needs its
        // own branch.
        var left = others.Length == 0 ? [] : Players(others.Split(','));
        // Makes the player called "me" match the window's localId, which the highlight check
        // depends on.
        foreach (var p in done.Concat(left)) p.id = p.name;

        _window.showWindow(done, left, 1500, second);

        Assert.True(_window.Window!.ActiveSelf);
        Assert.Equal(rows, _window.AvatarsMain.Count(r => r.ActiveSelf));
        Assert.Equal([.. done.Concat(left).Select(p => p.name)], _window.Names.Take(rows).Select(n => n.Text));
        var noNumber = unnumbered.Length == 0 ? [] : unnumbered.Split(',').Select(int.Parse).ToArray();
        // Looks at all four marks, including those in rows that are not shown.
        Assert.Equal(noNumber, Enumerable.Range(0, 4).Where(i => !_window.placeIndicators[i].ActiveSelf));
        Assert.Equal(secondBox, _window.PrizeMainObjects[1].ActiveSelf);
        Assert.Equal([highlighted], Enumerable.Range(0, 4).Where(i => _window.Backgrounds[i].ActiveSelf));
        Assert.Equal("1500", _window.prizeText[0].Text);
        // The amount is written even when its box is hidden, as "0" in the first case.
        Assert.Equal(second.ToString(System.Globalization.CultureInfo.InvariantCulture), _window.prizeText[1].Text);
    }

    /// <summary>
    /// A leaver is someone seated who is in neither list: with me, a, b, c seated, "me" finished
    /// and "a" playing, b and c remain.
    /// </summary>
    [Theory]
    // seated, finished, still playing, the line about leavers ("" when hidden)
    [InlineData("me,a", "me", "a", "")]
    [InlineData("me,a,b,c", "me", "a", "b, c left the table")]
    [InlineData("me,a,b,c", "a", "me,c", "b left the table")]
    public void A_match_ended_by_players_leaving_says_who_left(string seated, string finished, string others, string line)
    {
        var all = Players(seated.Split(','));
        foreach (var p in all) p.id = p.name;
        // Picks the same objects that are seated, not equal copies; Single throws on a name that
        // is not seated.
        List<PlayerObject> Pick(string names) => [.. names.Split(',').Select(n => all.Single(p => p.name == n))];
        // showWindow is passed only the finished and the remaining players, so this list is its
        // one source for who left.
        GameManager.Instance.playerObjects = all;

        _window.showWindow(Pick(finished), Pick(others), 1000, 0);

        Assert.Equal(line.Length > 0, _window.endedEarlyText!.Owner.ActiveSelf);
        if (line.Length > 0) Assert.Equal(line, _window.endedEarlyText.Text);
    }

    [Fact]
    public void A_table_without_a_prize_shows_no_prize_box()
    {
        _window.showWindow(Players("me", "b"), [], 0, 0);
        Assert.False(_window.PrizeMainObjects[0].ActiveSelf);
        Assert.False(_window.PrizeMainObjects[1].ActiveSelf);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _host.Dispose();
    }
}
