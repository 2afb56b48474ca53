/*
 * Drives the store and analytics endpoints by handing requests straight to the in-memory server's
 * API. Send builds each request, form-encoded unless told otherwise, and the tests read the status
 * and JSON of the answer. The server is set up with request limits high enough not to disturb the
 * tests and with the operator key that the counts endpoint asks for. One test leaves the API out
 * and builds a small StoreOrders itself.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Platform.InMemory;
using Dicemoor.Server.Api;
using Dicemoor.Server.Store;

namespace Dicemoor.Server.Tests.Store;

/// <summary>The purchase store's stand-in on the server, and the operator's analytics counts.</summary>
public sealed class StoreApiTests : IDisposable
{
    private const string Key = "test-operator-key";
    private readonly InMemoryServer _server = new(s =>
    {
        s.HttpRequestsPerSecond = 10_000;
        s.HttpBurst = 10_000;
        s.PushOperatorKey = Key;
    });

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The query string stays empty, and without operatorKey the request carries no key at all, as
    /// an ordinary caller's would.
    /// </summary>
    private ApiResponse Send(string method, string path, string body = "", string? contentType = "application/x-www-form-urlencoded", string? operatorKey = null) =>
        _server.Server.Api.Handle(new ApiRequest(method, path, "", null, contentType, Encoding.UTF8.GetBytes(body), "test", operatorKey));

    [Fact]
    public void The_store_answers_its_status_and_issues_a_new_order_id_each_time()
    {
        Assert.Equal(200, Send("GET", "/api/store/status").Status);
        var first = Send("POST", "/api/store/orders", "product_id=coins_10k&user_id=Ann+Lee");
        var second = Send("POST", "/api/store/orders", "product_id=coins_10k&user_id=Ann+Lee");

        Assert.Equal((200, 200), (first.Status, second.Status));
        var id = JsonNode.Parse(first.Text)!["orderId"]!.GetValue<string>();
        Assert.Matches(@"^DM\.\d{4}-\d{4}-\d{4}-\d{5}$", id);
        // The two requests were identical, so the id cannot be derived from product and user
        // alone.
        Assert.NotEqual(id, JsonNode.Parse(second.Text)!["orderId"]!.GetValue<string>());
        Assert.Equal("coins_10k", JsonNode.Parse(first.Text)!["productId"]!.GetValue<string>());
    }

    /// <summary>
    /// The rows are a missing product, a product of 65 characters, a product holding a line feed
    /// once %0A is decoded, a user of 65 characters, and a JSON body. The last one names a product
    /// but has the wrong content type, so it gets InvalidRequest and not InvalidParams.
    /// </summary>
    public static TheoryData<string, string?, int, string> BadOrders => new()
    {
        { "user_id=Ann", "application/x-www-form-urlencoded", 400, "InvalidParams" },
        { "product_id=" + new string('p', 65), "application/x-www-form-urlencoded", 400, "InvalidParams" },
        { "product_id=a%0Ab", "application/x-www-form-urlencoded", 400, "InvalidParams" },
        { "product_id=coins&user_id=" + new string('u', 65), "application/x-www-form-urlencoded", 400, "InvalidParams" },
        { "{\"product_id\":\"coins\"}", "application/json", 400, "InvalidRequest" },
    };

    [Theory]
    [MemberData(nameof(BadOrders))]
    public void A_bad_order_request_is_refused_with_a_clear_error(string body, string? contentType, int status, string code)
    {
        var answer = Send("POST", "/api/store/orders", body, contentType);
        Assert.Equal((status, code), (answer.Status, JsonNode.Parse(answer.Text)!["error"]!.GetValue<string>()));
    }

    [Fact]
    public void The_order_book_keeps_only_its_newest_orders()
    {
        var orders = new StoreOrders(TimeProvider.System, capacity: 2);
        // ToList issues the orders once and keeps their ids. A lazy sequence would issue new ones
        // each time it was read.
        var ids = Enumerable.Range(0, 3).Select(i => orders.Issue("p" + i, "u").OrderId).ToList();
        // With room for two, the third order pushes out "p0". Recent then has to give "p1" and
        // "p2", oldest first.
        Assert.Equal(ids[1..], orders.Recent().Select(o => o.OrderId));
    }

    [Fact]
    public void The_operator_reads_the_analytics_counts_per_version_and_status()
    {
        foreach (var (version, status) in new[] { ("1.0.0", "start"), ("1.0.0", "start"), ("1.1.0", "start"), ("1.0.0", "fail") })
            Assert.Equal(200, Send("POST", "/api/analytics/events",
                new JsonObject { ["name"] = version, ["status"] = status, ["version"] = version }.ToJsonString(), "application/json").Status);

        var counts = Send("GET", "/api/analytics/counts", operatorKey: Key);
        Assert.Equal(200, counts.Status);
        // The whole text is compared, so the order of the keys counts too: "fail" comes before
        // "start" although it was sent last.
        Assert.Equal("""{"versions":{"1.0.0":{"fail":1,"start":2},"1.1.0":{"start":1}}}""", counts.Text);
    }

    /// <summary>
    /// Null stands for a request without a key. A missing key and a wrong one get the same 403.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wrong")]
    public void The_analytics_counts_need_the_operator_key(string? key) =>
        Assert.Equal(403, Send("GET", "/api/analytics/counts", operatorKey: key).Status);
}
