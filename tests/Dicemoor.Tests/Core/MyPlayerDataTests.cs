/*
 * Checks the player record: typed readers over string values, the pack list, tick-count texts, a
 * new account's initial data, and writes that go to both the cache and the backend. Records are
 * mostly built with FakePlayerData.Record, so the reader and cache tests begin with exactly the
 * keys they name. Tests that touch GameManager.Instance or StaticStrings first enter a
 * HeadlessHost, and the fake backend must be assigned before the call that writes. A second class
 * pins the built-in price, label and message tables.
 */
using Dicemoor.Core;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Tests.Support;

namespace Dicemoor.Tests.Core;

public sealed class MyPlayerDataTests
{
    [Fact]
    public void Readers_fall_back_on_missing_keys_and_on_the_blank_record()
    {
        // A record made without any data answers -1 for games played, yet 0 for coins, so the
        // fallback differs from reader to reader.
        var blank = new MyPlayerData();
        Assert.Equal(0, blank.GetCoins());
        Assert.Equal(-1, blank.GetPlayedGamesCount());

        // This record has a cache with no keys in it. The two text readers fall back to
        // differently cased words, "error" and "Error", and the comparison is case-sensitive.
        var empty = FakePlayerData.Record();
        Assert.Equal(0, empty.GetCoins());
        Assert.Equal("error", empty.GetEmoji());
        Assert.Equal("Error", empty.GetPlayerName());

        // Two values guard the edges: "-200" must keep its sign, and an Emoji that is present but
        // empty must come back as "" rather than as the missing-key fallback "error".
        var full = FakePlayerData.Record(("Coins", "-200"), ("TotalEarnings", "700"), ("TwoPlayerWins", "3"), ("FourPlayerWins", "4"),
            ("GamesPlayed", "12"), ("AvatarIndex", "fb"), ("Chats", ";'0'"), ("Emoji", ""), ("PlayerName", "Ann"));
        Assert.Equal(-200, full.GetCoins());
        Assert.Equal(700, full.GetTotalEarnings());
        Assert.Equal(3, full.GetTwoPlayerWins());
        Assert.Equal(4, full.GetFourPlayerWins());
        Assert.Equal(12, full.GetPlayedGamesCount());
        Assert.Equal("fb", full.GetAvatarIndex());
        Assert.Equal(";'0'", full.GetChats());
        Assert.Equal("", full.GetEmoji());
        Assert.Equal("Ann", full.GetPlayerName());
    }

    /// <summary>
    /// Each pack is stored as a semicolon followed by the quoted number, so an empty list gains a
    /// leading semicolon too. Appending does not look for duplicates: adding 2 to ;'2' gives
    /// ;'2';'2'.
    /// </summary>
    [Theory]
    [InlineData("", 2, ";'2'")]
    [InlineData(";'2'", 12, ";'2';'12'")]
    [InlineData(";'2'", 2, ";'2';'2'")]
    public void Buying_a_pack_appends_one_element(string owned, int pack, string expected) =>
        Assert.Equal(expected, MyPlayerData.AddOwnedPack(owned, pack));

    /// <summary>
    /// The quotes make the match exact. Pack 1 is not found in ;'2';'12' although the digit 1
    /// occurs there, because '1' with both quotes does not.
    /// </summary>
    [Theory]
    [InlineData(";'2';'12'", 2, true)]
    [InlineData(";'2';'12'", 12, true)]
    [InlineData(";'2';'12'", 1, false)]
    [InlineData("", 0, false)]
    public void A_pack_is_owned_when_listed_whole(string owned, int pack, bool expected) =>
        Assert.Equal(expected, MyPlayerData.IsPackOwned(owned, pack));

    /// <summary>
    /// A tick is 100 ns, so 10:30 is 37,800 s or 378,000,000,000 ticks, which is the difference
    /// between the first two rows. The last row pins the zero point at the start of year 1.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 1, 0, 0, "638396640000000000")]
    [InlineData(2024, 1, 1, 10, 30, "638397018000000000")]
    [InlineData(1, 1, 1, 0, 0, "0")]
    public void Tick_counts_are_local_100ns_intervals_from_year_1(int y, int mo, int d, int h, int mi, string expected)
    {
        var moment = new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Local);
        Assert.Equal(expected, MyPlayerData.TickCount(moment));
        Assert.True(MyPlayerData.TryParseTickCount(expected, out var back));
        Assert.Equal(moment, back);
    }

    [Theory]
    [InlineData(false, "5000", "0")]
    [InlineData(true, "20000", "fb")]
    public void A_new_account_gets_the_initial_data(bool fb, string coins, string avatar)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        // The initial wheel time is read from the clock inside the call, so the test brackets it
        // between two readings instead of expecting a fixed value.
        var before = DateTime.Now.Ticks;
        var initial = MyPlayerData.InitialUserData(fb);
        var after = DateTime.Now.Ticks;

        // Comparing the keys as a sequence pins their order as well as their names; a key added to
        // the initial data must be added here at the same place.
        Assert.Equal(["TotalEarnings", "Chats", "Emoji", "Coins", "AvatarIndex", "GamesPlayed", "TwoPlayerWins", "FourPlayerWins",
            "TitleFirstLogin", "FortuneWheelLastFreeTime"], initial.Keys);
        Assert.Equal(coins, initial["Coins"]);
        Assert.Equal(avatar, initial["AvatarIndex"]);
        Assert.Equal("", initial["Chats"]);
        Assert.Equal("", initial["Emoji"]);
        Assert.Equal("1", initial["TitleFirstLogin"]);
        Assert.InRange(long.Parse(initial["FortuneWheelLastFreeTime"], System.Globalization.CultureInfo.InvariantCulture), before, after);
    }

    [Fact]
    public void Remote_starting_coins_apply_to_their_own_game_only()
    {
        // Both hosts exist before the settings change, yet the second still sees 20000. The values
        // therefore belong to the entered host, although they are reached through static members.
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        using (host.Enter())
        {
            StaticStrings.initCoinsCountFacebook = 30000;
            StaticStrings.CoinsForLinkToFacebook = 30000;
            Assert.Equal("30000", MyPlayerData.InitialUserData(true)["Coins"]);
            Assert.Equal(30000, StaticStrings.CoinsForLinkToFacebook);
        }
        using (other.Enter()) Assert.Equal("20000", MyPlayerData.InitialUserData(true)["Coins"]);
    }

    [Fact]
    public void A_write_updates_the_keys_the_cache_holds_and_sends_all()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var backend = new FakePlayerData();
        GameManager.Instance.playerDataBackend = backend;
        // The cache holds Chats alone. The write below names Chats and Coins, so it covers both a
        // key the cache has and one it lacks.
        var record = FakePlayerData.Record(("Chats", ""));

        record.UpdateUserData(new Dictionary<string, string> { ["Chats"] = ";'1'", ["Coins"] = "900" });

        Assert.Equal(";'1'", record.GetChats());
        // Coins was sent but not added to the cache, so the reader still gives its missing-key
        // value 0 and not 900.
        Assert.Equal(0, record.GetCoins());
        Assert.Equal(new Dictionary<string, string> { ["Chats"] = ";'1'", ["Coins"] = "900" }, backend.Writes.Single());
        Assert.True(host.Logged("SAVE: Chats"));
        Assert.True(host.Logged("SAVE: Coins"));
        // The line "AA" is logged once for the whole update, whereas the SAVE lines appear for
        // each key.
        Assert.Single(host.Logs, l => l.Text == "AA");

        // The cache is changed before the backend answers and is not rolled back on failure: Chats
        // keeps its new value after the error.
        backend.FailWrite("offline");
        Assert.True(host.Logged("Data updated error offline"));
        Assert.Equal(";'1'", record.GetChats());
        backend.AnswerWrite();
        Assert.True(host.Logged("Data updated successfull "));
    }

    [Fact]
    public void A_missing_wheel_time_is_written_as_now()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var backend = new FakePlayerData();
        GameManager.Instance.playerDataBackend = backend;

        // A stored time is returned unchanged and causes no write, so reading it does not restart
        // the wheel's waiting time.
        var stored = FakePlayerData.Record(("FortuneWheelLastFreeTime", "638396640000000000"));
        Assert.Equal("638396640000000000", stored.GetLastFortuneTime());
        Assert.Empty(backend.Writes);

        var missing = FakePlayerData.Record();
        var now = missing.GetLastFortuneTime();
        // With the key missing, the reader itself sends a write. The text returned and the text
        // sent must be identical, otherwise the caller and the backend would hold different times.
        Assert.Equal(now, backend.Writes.Single()["FortuneWheelLastFreeTime"]);
        Assert.True(MyPlayerData.TryParseTickCount(now, out var moment));
        Assert.InRange(moment, DateTime.Now.AddMinutes(-1), DateTime.Now);
    }

    [Theory]
    [InlineData("fb", "social")]
    [InlineData("1", "avatar-1")]
    public void The_own_record_sets_the_profile(string avatarIndex, string expectedPicture)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var gm = GameManager.Instance;
        // Both picture sources must be in place before the record is built, because the
        // constructor picks the avatar: "fb" takes this one, while "1" takes index 1 of the
        // avatars list.
        gm.facebookAvatar = Picture("social");
        host.App.CreateObject(StaticGameVariablesController.ObjectName).AddComponent<StaticGameVariablesController>(c =>
            c.avatars = [Picture("avatar-0"), Picture("avatar-1")]);

        // The data of a throwaway record is passed on with the flag true, which makes the
        // constructor also set the name and picture on GameManager.
        var mine = new MyPlayerData(FakePlayerData.Record(("AvatarIndex", avatarIndex), ("PlayerName", "Ann")).data!, true);

        Assert.Equal(expectedPicture, gm.avatarMy?.Name);
        Assert.Equal("Ann", gm.nameMy);
        Assert.Equal("Ann", mine.GetPlayerName());
        Assert.True(host.Logged("MY DATA LOADED"));
    }

    private static Picture Picture(string name) => new VectorPicture(name, (_, _, _) => { });
}

public sealed class StaticStringsTests
{
    [Fact]
    public void The_tables_hold_their_built_in_entries()
    {
        // Values and labels are parallel lists read by the same index, so their counts must agree;
        // index 7 pairs 5000000 with "5M".
        Assert.Equal(8, StaticStrings.bidValues.Count);
        Assert.Equal(8, StaticStrings.bidValuesStrings.Count);
        Assert.Equal(5000000, StaticStrings.bidValues[7]);
        Assert.Equal("5M", StaticStrings.bidValuesStrings[7]);
        Assert.Equal("10k", StaticStrings.bidValuesStrings[2]);
        Assert.Equal(18, StaticStrings.chatMessages.Count);
        Assert.Equal("Nice move", StaticStrings.chatMessages[17]);
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Count));
        Assert.Equal("O'RLY?!", StaticStrings.chatMessagesExtended[3][3]);
        Assert.Equal(":|", StaticStrings.chatMessagesExtended[1][5]);
        Assert.Equal([1000, 5000, 10000, 50000, 100000, 250000], StaticStrings.chatPrices);
        Assert.Equal([1000, 5000, 10000, 50000, 100000], StaticStrings.emojisPrices);
        Assert.Equal("EnableVibrations", StaticStrings.VibrationsKey);
        Assert.Equal(5000, StaticStrings.initCoinsCountGuest);
        Assert.Equal(300f, StaticStrings.photonDisconnectTimeoutLong);
    }
}
