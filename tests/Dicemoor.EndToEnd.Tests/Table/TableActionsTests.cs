/*
 * Plays matches between simulated devices at one table and checks what a click on a player or a
 * key press does on each of them. Ready brings a new match to the point where every device sees
 * all players ready, and the tests start from there. Click and CloseInfo open and close the player
 * info window on one device. After each input the match has to be stepped or run before its later
 * effects can be seen.
 */
using Dicemoor.Core;
using Dicemoor.Engine.Input;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>The table's side actions between real devices: avatar taps and the keyboard.</summary>
public sealed class TableActionsTests
{
    private const string InfoWindow = "PlayerInfoWindow/Window";

    /// <summary>
    /// Waits for all devices, not just the first, since each has its own view of the table;
    /// returning the match lets the caller create and prepare it in one expression.
    /// </summary>
    private static TableMatch Ready(TableMatch match)
    {
        Assert.True(match.RunUntil(() => Enumerable.Range(0, match.Devices.Count).All(d => match.Table(d).AllPlayersReady), 5));
        match.Run(0.2f);
        return match;
    }

    /// <summary>
    /// Calls the table's handler with a player id inside the device's context, which allows ids
    /// that no avatar on screen has. As wants a result, hence the 0.
    /// </summary>
    private static void Click(TableMatch match, int d, string id) => match.Devices[d].As(() =>
    {
        match.Table(d).ButtonClick(id);
        return 0;
    });

    /// <summary>
    /// Runs half a second before it checks, so a window left open cannot make the next check pass.
    /// </summary>
    private static void CloseInfo(TableMatch match, int d)
    {
        match.Devices[d].TapOrFail(InfoWindow + "/Panel/Close");
        match.Run(0.5f);
        Assert.False(match.Devices[d].Host.IsVisible(InfoWindow));
    }

    [Fact]
    public void A_tap_opens_the_info_of_a_player_still_playing_and_nothing_for_a_departed_seat()
    {
        // Two devices and two bots fill the four seats.
        using var match = Ready(new TableMatch(2, 2, MyGameType.FourPlayer));
        var table = match.Table(0);
        var bot = table.playerObjects.First(p => p.isBot);
        Click(match, 0, bot.id);
        Assert.True(match.Devices[0].Host.IsVisible(InfoWindow));
        Assert.Equal(bot.name, match.Devices[0].Host.Text(InfoWindow + "/Panel/Body/PlayerName"));
        Assert.Equal(bot.id, table.CurrentPlayerID);
        CloseInfo(match, 0);

        // An id nobody has falls back to player index 0.
        Click(match, 0, "nobody");
        Assert.True(match.Devices[0].Host.IsVisible(InfoWindow));
        Assert.Equal(table.playerObjects[0].name, match.Devices[0].Host.Text(InfoWindow + "/Panel/Body/PlayerName"));
        CloseInfo(match, 0);

        match.Rooms(1).LeaveRoom();
        // Device 0 learns of the departure over the room, so the click must wait until it counts 4
        // - 1 = 3 active players.
        Assert.True(match.RunUntil(() => match.Table(0).ActivePlayersInRoom == 3, 5), "the departure was not seen");
        // Ids still holds the departed player's id; it must not open his window, nor fall back to
        // player 0 as an unknown id does.
        Click(match, 0, match.Ids[1]);
        match.Step();
        Assert.False(match.Devices[0].Host.IsVisible(InfoWindow));
    }

    [Fact]
    public void A_late_opponents_window_shows_blanks_until_his_record_arrives_then_his_statistics()
    {
        using var match = Ready(new TableMatch(2, 2, MyGameType.FourPlayer));
        var table = match.Table(0);
        var bot = table.playerObjects.First(p => p.isBot);
        var human = table.playerObjects.Single(p => p.id == match.Ids[1]);
        string Value(int row) => match.Devices[0].Host.Text($"{InfoWindow}/Panel/Body/Value{row}");

        Click(match, 0, bot.id);
        Assert.Equal(bot.data.GetCoins().ToString(System.Globalization.CultureInfo.InvariantCulture), Value(0));
        CloseInfo(match, 0);

        // His record has not come from the backend yet.
        var record = human.data;
        // Empty data stands for a record still on its way; the real one is kept aside to be put
        // back below.
        human.data = new MyPlayerData();
        Click(match, 0, human.id);
        match.Step();
        Assert.Equal(human.name, match.Devices[0].Host.Text(InfoWindow + "/Panel/Body/PlayerName"));
        // The name is known from the table and shows at once, while all seven statistic rows show
        // the placeholder.
        Assert.All(Enumerable.Range(0, 7), row => Assert.Equal(PlayerInfoController.MissingStatistic, Value(row)));

        human.data = record;
        // The window stays open and is not clicked again, so it has to pick up the new record by
        // itself within one step.
        match.Step();
        Assert.Equal(record.GetCoins().ToString(System.Globalization.CultureInfo.InvariantCulture), Value(0));
        Assert.Equal(record.GetPlayedGamesCount().ToString(System.Globalization.CultureInfo.InvariantCulture), Value(1));
    }

    [Fact]
    public void C_opens_and_closes_the_chat_and_Esc_closes_it()
    {
        using var match = Ready(new TableMatch(2, 0, MyGameType.TwoPlayer));
        var host = match.Devices[0].Host;
        host.PressKey(Key.C);
        match.Step();
        Assert.True(host.IsVisible("ChatWindow"));
        Assert.Equal(GameGUIController.ChatOpenText, host.Text("ChatButton/Text"));
        // The same key closes the chat again. It is then opened a third time so that Escape has
        // something to close.
        host.PressKey(Key.C);
        match.Step();
        Assert.False(host.IsVisible("ChatWindow"));
        host.PressKey(Key.C);
        match.Step();
        host.PressKey(Key.Escape);
        match.Step();
        Assert.False(host.IsVisible("ChatWindow"));
        Assert.Equal(GameGUIController.ChatClosedText, host.Text("ChatButton/Text"));
    }

    [Fact]
    public void Space_throws_only_for_the_device_whose_throw_it_is()
    {
        using var match = Ready(new TableMatch(2, 0, MyGameType.TwoPlayer, firstPlayer: 0));
        // The first throw belongs to player index 0, but which device has that index is not fixed,
        // so it is looked up.
        var onTurn = Enumerable.Range(0, 2).Single(d => match.Table(d).myIndex == 0);
        var other = 1 - onTurn;
        match.Devices[other].Host.PressKey(Key.Space);
        match.Run(0.5f);
        // Checked before the right device throws; after that the turn could move on and the key
        // might be valid here.
        Assert.Empty(match.Throws[other]);

        match.Devices[onTurn].Host.PressKey(Key.Space);
        Assert.True(match.RunUntil(() => match.Throws[onTurn].Count == 1, 5), "Space did not throw");
        Assert.Equal(0, match.Throws[onTurn][0].Player);
    }
}
