/*
 * Checks the pure text functions of IAPController: cutting out the text between two delimiters,
 * reading an order id from a store receipt, and keeping a list of credited orders in a string.
 * OrderId answers a receipt it cannot read with an empty string, while Between answers with null.
 * The desktop store's own receipt is read back as well, which ties its format to the extraction.
 */
using System.Text.Json.Nodes;
using Dicemoor.Platform.Store;
using Dicemoor.Shop;

namespace Dicemoor.Tests.Shop;

/// <summary>Reading the order id out of a store receipt, and the list of credited orders.</summary>
public sealed class ReceiptTests
{
    private const string First = IAPController.OrderIdFirst;
    private const string Last = IAPController.OrderIdLast;

    /// <summary>
    /// Null means that a delimiter is missing, and an empty string that both are there with nothing
    /// between them. In the last row both are present, but the closing one comes first and so does
    /// not count.
    /// </summary>
    public static TheoryData<string, string?> Betweens => new()
    {
        { "{\\\"" + First + "12345" + Last + "\\\":\\\"x\\\"}", "12345" },
        { First + Last, "" },
        { First + "12345\\\",\\\"package", null },
        { "orderId:12345" + Last, null },
        { Last + First + "12345", null },
    };

    [Theory]
    [MemberData(nameof(Betweens))]
    public void Between_gives_the_text_between_the_delimiters_or_fails(string text, string? expected) =>
        Assert.Equal(expected, IAPController.Between(text, First, Last));

    [Fact]
    public void The_desktop_receipt_carries_its_order_id_where_the_extraction_reads_it() =>
        Assert.Equal("DM.1234-5678-9012-34567", IAPController.OrderId(DesktopPurchaseStore.Receipt("DM.1234-5678-9012-34567", "coins_10k")));

    /// <summary>
    /// The second value says what is wrong with the receipt and serves as the assertion message, so
    /// a failure names its case.
    /// </summary>
    public static TheoryData<string, string> BrokenReceipts => new()
    {
        { "not json", "no JSON at all" },
        { "{\"Store\":\"x\"}", "no Payload" },
        { new JsonObject { ["Payload"] = "{\"a\":1,\"b\":2}" }.ToJsonString(), "a Payload of two members" },
        { new JsonObject { ["Payload"] = "{\"a\":1,\"b\":2,\"json\":\"{\\\\\\\"orderId\\\\\\\":\\\\\\\"123\\\\\\\"}\"}" }.ToJsonString(), "no packageName after the order id" },
        { new JsonObject { ["Payload"] = 7 }.ToJsonString(), "a Payload that is no text" },
    };

    [Theory]
    [MemberData(nameof(BrokenReceipts))]
    public void A_receipt_without_the_expected_members_gives_an_empty_order_id(string receipt, string what) =>
        Assert.True(IAPController.OrderId(receipt) == "", what);

    [Fact]
    public void The_credited_list_keeps_the_newest_orders_and_finds_only_whole_ids()
    {
        var list = "";
        // Adds five more orders than are kept, so the oldest five, o0 to o4, drop out and o5 is
        // the oldest left. With 100 kept, the last one added is o104.
        for (var i = 0; i < IAPController.CreditedOrdersKept + 5; i++) list = IAPController.AddCredited(list, "o" + i);

        Assert.False(IAPController.IsCredited(list, "o4"));
        Assert.True(IAPController.IsCredited(list, "o5"));
        Assert.True(IAPController.IsCredited(list, "o104"));
        // Neither a longer text, nor the prefix "o" that all entries share, nor an empty id may
        // match; otherwise an order could be taken for one already credited.
        Assert.False(IAPController.IsCredited(list, "o104x"));
        Assert.False(IAPController.IsCredited(list, "o"));
        Assert.False(IAPController.IsCredited(list, ""));
    }
}
