/*
 * Checks over sockets which flag and property changes a plain member may make and which take the
 * master. A refusal must reach the asking member with his rid and leave the others without a
 * change message, while an accepted change must reach both players.
 */
using Dicemoor.Server.Tests.Support;
using static Dicemoor.Server.Tests.Support.RoomSocket;

namespace Dicemoor.Server.Tests.Network;

/// <summary>Who may change a room's flags and properties.</summary>
public sealed class RoomRightsTests : RoomServerTest
{
    /// <summary>
    /// The third case mixes closing, which a member may do, with showing, which he may not; the
    /// whole frame is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"op":"setFlags","isOpen":true}""")]
    [InlineData("""{"op":"setFlags","isVisible":true}""")]
    [InlineData("""{"op":"setFlags","isOpen":false,"isVisible":true}""")]
    [InlineData("""{"op":"setProps","props":{"fp":2}}""")]
    public async Task A_member_who_is_not_master_cannot_open_show_or_change_properties(string change)
    {
        var (master, member) = (await Player(), await Player());
        await Seat(NewName(), master, member);
        // Starting closed and hidden makes opening or showing a real change. Both players take
        // this roomFlags here, so the checks below can't mistake it for a later one.
        await master.Send("""{"op":"setFlags","isOpen":false,"isVisible":false}""");
        await member.NextOp("roomFlags");
        await master.NextOp("roomFlags");

        await member.Send(change.Replace("}", ""","rid":4}"""));
        var refused = await member.NextOp("error");
        Assert.Equal(("NotMaster", 4), (Code(refused), Int(refused, "rid")));
        Assert.DoesNotContain(await master.Drain(), m => Op(m) is "roomFlags" or "propsChanged");

        // The same frame from the master succeeds, which shows that the sender's role and not the
        // content caused the refusal.
        await master.Send(change);
        var accepted = await member.NextOp(change.Contains("setProps") ? "propsChanged" : "roomFlags");
        Assert.Equal(Int(accepted, "seq"), Int(await master.NextOp(Op(accepted)), "seq"));
    }

    [Fact]
    public async Task Any_member_may_close_and_hide_the_room()
    {
        var (master, member) = (await Player(), await Player());
        await Seat(NewName(), master, member);
        await member.Send("""{"op":"setFlags","isOpen":false,"isVisible":false}""");
        foreach (var seen in new[] { await master.NextOp("roomFlags"), await member.NextOp("roomFlags") })
            Assert.Equal((false, false), (seen["isOpen"]!.GetValue<bool>(), seen["isVisible"]!.GetValue<bool>()));
        Assert.DoesNotContain(await member.Drain(), m => Op(m) == "error");
    }
}
