/*
 * Checks how TokenRegistry issues, finds, expires and revokes tokens. The tests use the registry
 * the constructor builds, and xUnit makes a new instance of the class for each test, so no token
 * carries over. Time moves only when a test advances the manual clock, which lets expiry be
 * checked to the tick.
 */
using Dicemoor.Platform.InMemory;
using Dicemoor.Server.Security;

namespace Dicemoor.Server.Tests.Security;

public sealed class TokenRegistryTests
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    private readonly ManualTimeProvider _clock = new();
    private readonly TokenRegistry _tokens;

    public TokenRegistryTests() => _tokens = new TokenRegistry(_clock, Lifetime);

    [Fact]
    public void A_token_is_live_until_its_lifetime_has_passed_and_unknown_after()
    {
        var token = _tokens.Issue("P1", "session");
        // One tick short of the hour the token is still found. The next tick brings its age to
        // exactly Lifetime, and that already counts as expired.
        _clock.Advance(Lifetime - TimeSpan.FromTicks(1));
        Assert.Equal(("P1", (string?)"session"), _tokens.Find(token));

        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.Null(_tokens.Find(token));
        Assert.False(_tokens.Revoke(token));
        Assert.Equal(0, _tokens.Count);
    }

    [Fact]
    public void Later_issues_drop_expired_tokens_without_anyone_looking_them_up()
    {
        for (var i = 0; i < 1000; i++) _tokens.Issue("old" + i);
        _clock.Advance(Lifetime);
        // ToList runs the 300 issues now, since Select is lazy. They must clear 1000 expired
        // tokens between them, so a single issue has to be able to drop several.
        var fresh = Enumerable.Range(0, 300).Select(i => _tokens.Issue("new" + i)).ToList();

        Assert.Equal(300, _tokens.Count);
        Assert.All(fresh, t => Assert.NotNull(_tokens.OwnerOf(t)));
    }

    [Fact]
    public void Revoking_ends_one_token_once_and_a_tag_ends_only_its_own()
    {
        var a1 = _tokens.Issue("A", "sessionA");
        var a2 = _tokens.Issue("A", "sessionA");
        var b = _tokens.Issue("B", "sessionB");
        var untagged = _tokens.Issue("A");

        Assert.True(_tokens.Revoke(a1));
        Assert.False(_tokens.Revoke(a1));
        _tokens.RevokeTagged("sessionA");
        Assert.Null(_tokens.OwnerOf(a2));
        Assert.Equal("B", _tokens.OwnerOf(b));
        Assert.Equal("A", _tokens.OwnerOf(untagged));
        // Revoked tokens leave their places in the expiry order; dropping them later must not disturb the rest.
        _clock.Advance(Lifetime);
        var c1 = _tokens.Issue("C");
        var c2 = _tokens.Issue("C");
        // The tokens for B and the untagged A have expired too, so only the two new ones are
        // counted.
        Assert.Equal(2, _tokens.Count);
        Assert.Equal("C", _tokens.OwnerOf(c1));
        Assert.Equal("C", _tokens.OwnerOf(c2));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("never-issued")]
    public void Unknown_tokens_find_nothing(string? token)
    {
        _tokens.Issue("P1");
        Assert.Null(_tokens.Find(token));
        Assert.False(_tokens.Revoke(token));
    }
}
