using Dicemoor.Server.Rooms;

namespace Dicemoor.Server.Tests.Rooms;

/// <summary>The kept messages of a room hold exactly the newest ones, in order, whatever their sizes and however often the buffer moves or grows.</summary>
public sealed class KeptMessagesTests
{
    public static TheoryData<int, int, int, int> Runs => new()
    {
        // capacity, messages added, largest message, seed
        { 1, 50, 40, 1 },
        { 3, 200, 10, 2 },
        { 16, 1000, 300, 3 },
        { 17, 500, 1, 4 },
        { 2048, 5000, 200, 5 },
        { 100, 3000, 5000, 6 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Holds_the_newest_messages_in_order_like_a_bounded_queue(int capacity, int added, int largest, int seed)
    {
        var random = new Random(seed);
        var kept = new KeptMessages(capacity);
        var model = new Queue<byte[]>();
        for (var n = 0; n < added; n++)
        {
            // Empty messages and sudden big ones too, so that moves, growth and drops all happen.
            var message = new byte[random.Next(0, largest + 1)];
            random.NextBytes(message);
            kept.Add(message);
            model.Enqueue(message);
            if (model.Count > capacity) model.Dequeue();
            if (n % 37 == 0 || n == added - 1) Assert.Equal(model, Enumerable.Range(0, kept.Count).Select(i => kept[i]));
        }
    }

    [Fact]
    public void A_copy_handed_out_is_not_changed_by_later_messages()
    {
        var kept = new KeptMessages(2);
        kept.Add("first"u8);
        var copy = kept[0];
        for (var i = 0; i < 100; i++) kept.Add(new byte[i]);
        Assert.Equal("first"u8.ToArray(), copy);
    }

    [Fact]
    public void Nothing_is_kept_with_no_capacity_and_indexes_outside_the_kept_are_refused()
    {
        var none = new KeptMessages(0);
        none.Add("a"u8);
        Assert.Equal(0, none.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => none[0]);
        var two = new KeptMessages(2);
        two.Add("a"u8);
        Assert.Throws<ArgumentOutOfRangeException>(() => two[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => two[-1]);
    }
}
