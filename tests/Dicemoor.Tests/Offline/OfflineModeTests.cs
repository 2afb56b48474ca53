/*
 * Plays offline matches in the real scene: seating, turn order, finishing, sixes, captures and
 * keyboard play. A test starts a match by taps, hands the turn to a colour, places pawns, forces a
 * throw, then advances the host's clock so that moves and turn changes can run before it checks
 * the outcome. GiveTurnTo has to come before Throw, since the throw uses the dice of the player on
 * turn. Squares are counted along each pawn's own path, with home at 56.
 */
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using static Dicemoor.Tests.Offline.OfflineFixture;

namespace Dicemoor.Tests.Offline;

public class OfflineModeTests
{
    [Fact]
    public void Two_players_are_yellow_and_red_and_their_name_rows_come_first()
    {
        // The panel is read before Play is pressed, so these rows show its default choice of two
        // players. Unused rows stay in the list, but empty and not editable.
        using var f = new OfflineFixture();
        var rows = f.Host.Get($"{Body}/NameRows").Children;
        Assert.Equal(["Row_yellow", "Row_red", "Row_green", "Row_blue"], rows.Select(r => r.Name));
        var fields = rows.Select(r => r.Child("Name").RequireComponent<InputField>()).ToArray();
        Assert.Equal(["Player 1", "Player 2", "", ""], fields.Select(x => x.Text));
        Assert.Equal([true, true, false, false], fields.Select(x => x.Interactable));

        f.Start(MyGameMode.Classic, 2);

        Assert.False(f.Host.IsVisible("MainPanel"));
        Assert.True(f.Host.IsVisible("Players/Player_yellow"));
        Assert.True(f.Host.IsVisible("Players/Player_red"));
        Assert.False(f.Host.IsVisible("Players/Player_green"));
        Assert.False(f.Host.IsVisible("Players/Player_blue"));
        Assert.False(f.Pawn(Green, 0).Owner.ActiveInHierarchy);
        Assert.Equal("Player 2", f.Host.Text("Players/Player_red/Name"));
        // The first player is drawn at random, so either of the two seated colours is right.
        Assert.Contains(f.CurrentColour, new[] { Yellow, Red });
        Assert.True(f.Manager.CurrentPlayer!.playerDice.IsArmed);
        Assert.Contains("turn", f.Host.Audio.Played);
    }

    [Fact]
    public void Choosing_more_players_opens_their_name_rows_in_colour_order()
    {
        using var f = new OfflineFixture();
        // With four players the rows return to colour order, so "Player 2" now names green,
        // whereas with two players it names red.
        f.Host.Tap($"{Body}/Players4");
        var rows = f.Host.Get($"{Body}/NameRows").Children;
        Assert.Equal(["Row_yellow", "Row_green", "Row_red", "Row_blue"], rows.Select(r => r.Name));
        Assert.Equal(["Player 1", "Player 2", "Player 3", "Player 4"], rows.Select(r => r.Child("Name").RequireComponent<InputField>().Text));
    }

    [Fact]
    public void Three_players_take_turns_yellow_green_red_from_a_random_first()
    {
        using var f = new OfflineFixture();
        f.Start(MyGameMode.Classic, 3);
        // Every pawn is in the yard and a 3 frees none, so each throw merely passes the turn. The
        // 1.1 s covers the delay before the next dice is armed.
        for (var i = 0; i < 6; i++)
        {
            f.Throw(3); // nothing can leave the yard
            f.Host.Advance(1.1f);
        }
        var first = f.Armed[0];
        int[] cycle = [Yellow, Green, Red];
        var start = Array.IndexOf(cycle, first);
        // Seven armings are expected: the one at the start and one after each of the six throws.
        // If green begins, the list runs green, red, yellow, green, red, yellow, green.
        Assert.Equal(Enumerable.Range(0, 7).Select(k => cycle[(start + k) % 3]), f.Armed.Take(7));
    }

    [Fact]
    public void Starting_players_are_random_but_the_same_seed_repeats()
    {
        // The fixture is disposed before the function returns, so one host is left before the next
        // is entered.
        int FirstFor(int seed)
        {
            using var f = new OfflineFixture(seed);
            f.Start(MyGameMode.Classic, 4);
            return f.CurrentColour;
        }
        var firsts = Enumerable.Range(1, 12).Select(FirstFor).ToList();
        // Without this check a fixed first player would also pass the repeat test below.
        Assert.True(firsts.Distinct().Count() > 1, "every match began with the same player");
        Assert.Equal(firsts, Enumerable.Range(1, 12).Select(FirstFor));
    }

    [Fact]
    public void In_quick_mode_the_first_pawn_home_places_its_player_and_the_others_go_on()
    {
        using var f = new OfflineFixture();
        f.Start(MyGameMode.Quick, 3);
        f.GiveTurnTo(Green);
        // A 3 takes this pawn from 53 to 56, which is home. The other green pawns cannot leave the
        // yard on a 3, so it is the one possible move and runs without a tap.
        f.Place(Green, 0, 53);
        f.Throw(3);
        f.Host.Advance(1.5f);

        Assert.Equal([Green], f.Manager.winPlayerInfos.Select(f.Manager.ColourOf));
        Assert.Equal(UiArt.PlaceBadge(1).Name, f.Host.PictureName("Players/Player_green/Position"));
        Assert.False(f.Host.IsVisible("Players/Player_green/Dice_green"));
        // Finishing removes green from the turn order, and the turn must neither stay with green
        // nor skip red.
        Assert.Equal(Red, f.CurrentColour); // the player after the finisher
        Assert.True(f.Manager.CurrentPlayer!.playerDice.IsArmed);
        Assert.False(f.Host.IsVisible("WinPanel"));
    }

    [Fact]
    public void When_the_last_player_in_the_list_finishes_the_turn_goes_to_the_first()
    {
        using var f = new OfflineFixture();
        f.Start(MyGameMode.Quick, 3);
        // Red is last in the list of yellow, green and red, so the search for the next player has
        // to wrap round to index 0.
        f.GiveTurnTo(Red);
        f.Place(Red, 0, 55);
        f.Throw(1);
        f.Host.Advance(1.5f);
        Assert.Equal(Yellow, f.CurrentColour);
        Assert.True(f.Manager.CurrentPlayer!.playerDice.IsArmed);
    }

    [Fact]
    public void The_last_two_finishing_open_the_results_in_finishing_order()
    {
        using var f = new OfflineFixture();
        f.Start(MyGameMode.Quick, 2);
        f.GiveTurnTo(Red);
        // One step from 55 brings red home. That leaves yellow alone, so the match ends although
        // yellow has not finished.
        f.Place(Red, 0, 55);
        f.Throw(1);
        f.Host.Advance(1.5f);

        Assert.True(f.Host.IsVisible("WinPanel"));
        Assert.Contains("win", f.Host.Audio.Played);
        var rows = f.Host.Get("WinPanel/Window/Positions").Children;
        // Red is "Player 2" and comes first as the finisher; yellow, the player left over, is
        // added behind. The two rows without a player are hidden.
        Assert.Equal(["Player 2", "Player 1"], rows.Take(2).Select(r => r.Child("PlayerName").RequireComponent<TextLabel>().Text));
        Assert.False(rows[2].ActiveSelf);
        Assert.False(rows[3].ActiveSelf);
    }

    [Fact]
    public void The_third_six_in_a_row_moves_nothing_and_arms_the_next_player_a_second_later()
    {
        using var f = new OfflineFixture();
        f.Start(MyGameMode.Classic, 2);
        f.GiveTurnTo(Yellow);
        for (var i = 0; i < 2; i++)
        {
            f.Throw(6);
            Assert.True(f.Highlighted(Yellow) > 0);
            // A six offers more than one pawn, so one must be chosen by a tap. Taking pawn i
            // brings a different pawn out of the yard each time, and the six keeps the turn with
            // yellow.
            f.Host.TapObject(f.Pawn(Yellow, i).Owner);
            f.Host.Advance(1.5f);
            Assert.Equal(Yellow, f.CurrentColour);
        }
        f.Throw(6);
        // Pawns that could move are not even offered on the third six.
        Assert.Equal(0, f.Highlighted(Yellow));
        // The two steps bracket the one-second delay: the turn is still yellow's after 0.9 s and
        // has passed to red after 1.1 s.
        f.Host.Advance(0.9f);
        Assert.Equal(Yellow, f.CurrentColour);
        f.Host.Advance(0.2f);
        Assert.Equal(Red, f.CurrentColour);
        Assert.True(f.Manager.CurrentPlayer!.playerDice.IsArmed);
    }

    [Fact]
    public void Sixes_thrown_by_the_player_before_do_not_count_against_the_next_one()
    {
        using var f = new OfflineFixture();
        f.Start(MyGameMode.Classic, 2);
        // Red's pawns sit deep in the home column: a six moves none of them, so red passes on after two sixes' worth.
        for (var i = 0; i < 4; i++) f.Place(Red, i, 52 + i);
        f.GiveTurnTo(Red);
        f.Throw(6);
        Assert.Equal(0, f.Highlighted(Red));
        f.Host.Advance(1.1f);
        Assert.Equal(Yellow, f.CurrentColour);

        // Red's six and these two make three in a row across the players. If the count were not
        // cleared when the turn changes, yellow's second six would be treated as a third and offer
        // no pawn.
        for (var i = 0; i < 2; i++)
        {
            f.Throw(6);
            Assert.True(f.Highlighted(Yellow) > 0, $"yellow's six number {i + 1} was not played");
            f.Host.TapObject(f.Pawn(Yellow, i).Owner);
            f.Host.Advance(1.5f);
            Assert.Equal(Yellow, f.CurrentColour);
        }
    }

    [Theory]
    [InlineData(MyGameMode.Master)]
    [InlineData(MyGameMode.Quick)]
    public void Offline_the_home_column_is_open_without_a_capture(MyGameMode mode)
    {
        using var f = new OfflineFixture();
        f.Start(mode, 2);
        // The flag is raised after the start so that it is set when the pawn moves. The offline
        // board must ignore it: no capture has happened, yet 48 + 5 reaches 53 in the home column.
        GameManager.Instance.needToKillOpponentToEnterHome = true;
        f.GiveTurnTo(Yellow);
        f.Place(Yellow, 0, 48);
        f.Throw(5);
        f.Host.Advance(1.5f);
        Assert.Equal(53, f.Pawn(Yellow, 0).currentPosition);
    }

    /// <summary>
    /// The stored setting is inverted: 0 means vibration is on and 1 means it is off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_capture_earns_another_throw_and_a_plain_move_passes_the_turn_with_a_vibration(int vibrationSetting, bool vibrates)
    {
        using var f = new OfflineFixture();
        f.Host.App.Store.SetInt(StaticStrings.VibrationsKey, vibrationSetting);
        f.Start(MyGameMode.Classic, 2);
        f.GiveTurnTo(Yellow);
        // Red's start square is yellow's square 26; a red pawn two squares further on is in reach of a 4.
        f.Place(Yellow, 0, 24);
        f.Place(Red, 0, 2);
        // Yellow goes from 24 to 28, the same place as red's own square 2, since 26 + 2 = 28. The
        // captured pawn returns to -1, the position for a pawn in the yard.
        f.Throw(4);
        f.Host.Advance(1.5f);
        Assert.Equal(-1, f.Pawn(Red, 0).currentPosition);
        Assert.Equal(Yellow, f.CurrentColour);

        // The count is taken after the capture, so the comparison covers just the plain move and
        // the turn change it causes.
        var before = f.Host.Device.Vibrations;
        f.Throw(2);
        f.Host.Advance(1.5f);
        Assert.Equal(Red, f.CurrentColour);
        Assert.Equal(vibrates, f.Host.Device.Vibrations > before);
    }
}

public class OfflineKeyboardTests
{
    [Fact]
    public void Space_throws_the_dice_on_turn_and_a_number_moves_the_offered_pawn_with_that_index()
    {
        using var f = new OfflineFixture();
        f.Start(MyGameMode.Classic, 2);
        f.GiveTurnTo(Yellow);
        f.Place(Yellow, 0, 5);
        f.Place(Yellow, 1, 12);
        // The forced value is set directly, because the fixture's Throw would tap the dice and the
        // space key would go untested.
        f.Host.App.CreateObject("Debug").AddComponent<DebugManager>(d => { d.isDebugMode = true; d.PlayerDice = 3; });

        f.Host.PressKey(Dicemoor.Engine.Input.Key.D2); // nothing is offered yet
        Assert.Equal(12, f.Pawn(Yellow, 1).currentPosition);
        f.Host.PressKey(Dicemoor.Engine.Input.Key.Space);
        Assert.True(f.Host.RunUntil(() => f.Highlighted(Yellow) == 2, 3f));
        // Number keys count from 1, so D2 means pawn index 1, which goes from 12 to 15. Both pawns
        // can move here, so the move waits for the choice.
        f.Host.PressKey(Dicemoor.Engine.Input.Key.D2);
        f.Host.Advance(1.5f);

        Assert.Equal(15, f.Pawn(Yellow, 1).currentPosition);
        Assert.Equal(5, f.Pawn(Yellow, 0).currentPosition);
        Assert.Equal(Red, f.CurrentColour);
    }
}
