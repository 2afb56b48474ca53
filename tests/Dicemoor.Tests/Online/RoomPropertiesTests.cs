/*
 * Checks how room settings are written into a room's custom properties and read back. Random rooms
 * carry a match key, a bot script and a first player, while private rooms carry a stake. The
 * readers must cope with absent or wrongly typed values, either by returning false or by falling
 * back to 0. Private codes are tested with their validator.
 */
using Dicemoor.Core;
using Dicemoor.Online.Messages;
using Dicemoor.Platform;

namespace Dicemoor.Tests.Online;

public sealed class RoomPropertiesTests
{
    /// <summary>
    /// The parts are joined without separators and the stake is written in full digits, not as a
    /// label such as "50k".
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 500, "ClassicTwoPlayer500")]
    [InlineData(MyGameMode.Master, MyGameType.FourPlayer, 50000, "MasterFourPlayer50000")]
    [InlineData(MyGameMode.Quick, MyGameType.TwoPlayer, 5000000, "QuickTwoPlayer5000000")]
    public void The_match_key_joins_mode_type_and_stake(MyGameMode mode, MyGameType type, int stake, string key) =>
        Assert.Equal(key, RoomProperties.MatchKeyOf(mode, type, stake));

    [Fact]
    public void A_random_room_carries_key_script_and_first_player_and_shows_m_and_v_in_the_lobby()
    {
        var script = BotScript.Generate(new Random(1), 20f);
        var options = RoomProperties.RandomRoom("ClassicTwoPlayer500", script, 1, 2);

        Assert.Equal(2, options.MaxPlayers);
        Assert.True(options.IsOpen && options.IsVisible);
        // The lobby list names the properties visible from outside the room; the first player,
        // stored under "fp", is not among them.
        Assert.Equal(["m", "v"], options.CustomRoomPropertiesForLobby);
        Assert.Equal("ClassicTwoPlayer500", options.CustomRoomProperties["m"].AsText);
        Assert.Equal(1, RoomProperties.ReadFirstPlayer(options.CustomRoomProperties, 2));
        Assert.True(RoomProperties.TryReadBotScript(options.CustomRoomProperties, out var read));
        Assert.Equal(script.Dice, read.Dice);
        // A random room has no private stake, so the reader reports failure rather than a stake of
        // 0.
        Assert.False(RoomProperties.TryReadPrivateStake(options.CustomRoomProperties, out _));
    }

    [Fact]
    public void A_private_room_holds_four_and_shows_only_its_stake()
    {
        var options = RoomProperties.PrivateRoom(2000);
        Assert.Equal(4, options.MaxPlayers);
        Assert.Equal(["pc"], options.CustomRoomPropertiesForLobby);
        Assert.True(RoomProperties.TryReadPrivateStake(options.CustomRoomProperties, out var stake));
        Assert.Equal(2000, stake);
        Assert.False(RoomProperties.TryReadBotScript(options.CustomRoomProperties, out _));
        // No first player was written, so the reader falls back to 0, the first seat.
        Assert.Equal(0, RoomProperties.ReadFirstPlayer(options.CustomRoomProperties, 4));
    }

    /// <summary>
    /// The room has four seats, so 3 is the last usable index; 4 and -1 fall outside. The text "2"
    /// is refused although it looks like a number, and a value under another key is ignored.
    /// </summary>
    public static TheoryData<string, NetValue, int> FirstPlayers => new()
    {
        { "fp", NetValue.Of(2), 2 },
        { "fp", NetValue.Of(3), 3 },
        { "fp", NetValue.Of(4), 0 },
        { "fp", NetValue.Of(-1), 0 },
        { "fp", NetValue.Of("2"), 0 },
        { "other", NetValue.Of(2), 0 },
    };

    [Theory]
    [MemberData(nameof(FirstPlayers))]
    public void The_first_player_is_read_from_fp_and_anything_unusable_counts_as_0(string key, NetValue value, int first) =>
        Assert.Equal(first, RoomProperties.ReadFirstPlayer(new Dictionary<string, NetValue> { [key] = value }, 4));

    /// <summary>
    /// One case each for text instead of a number, a negative number and no value at all.
    /// </summary>
    public static TheoryData<NetValue> BadStakes => new() { NetValue.Of("2000"), NetValue.Of(-5), NetValue.Null };

    [Theory]
    [MemberData(nameof(BadStakes))]
    public void A_stake_that_is_not_a_non_negative_integer_is_no_stake(NetValue value) =>
        Assert.False(RoomProperties.TryReadPrivateStake(new Dictionary<string, NetValue> { ["pc"] = value }, out _));

    [Fact]
    public void Private_codes_are_eight_digits_and_may_begin_with_0()
    {
        var random = new Random(5);
        // Codes are drawn over the full range, so about 40 of 400 should begin with 0. They must
        // stay text, since as a number 01234567 would lose a digit.
        var codes = Enumerable.Range(0, 400).Select(_ => RoomProperties.NewPrivateCode(random)).ToList();
        Assert.All(codes, c => Assert.True(RoomProperties.IsPrivateCode(c)));
        Assert.Contains(codes, c => c[0] == '0');
    }

    /// <summary>
    /// Length and content both count: seven or nine digits fail, as does a letter among eight
    /// characters, and null is answered with false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("01234567", true)]
    [InlineData("1234567", false)]
    [InlineData("123456789", false)]
    [InlineData("1234a567", false)]
    [InlineData(null, false)]
    public void Only_eight_digits_are_a_code(string? text, bool valid) => Assert.Equal(valid, RoomProperties.IsPrivateCode(text));
}
