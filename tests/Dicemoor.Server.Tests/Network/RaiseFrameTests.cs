/*
 * Feeds one raise frame to the server twice, as a string and as UTF-8 bytes, and demands that both
 * ways end in the same messages. Each run goes through Table, which connects two recording peers,
 * seats them in a room of their own, lets the test send, and returns what each peer got from then
 * on. The texts are compared as raw strings in order, so a difference in spacing, escaping or
 * property order fails too.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Tests.Support;

namespace Dicemoor.Server.Tests.Network;

/// <summary>
/// A "raise" frame given as bytes may be read without a JSON tree; whatever it holds, the sender and the others
/// get exactly the texts the general path sends for the same frame given as text.
/// </summary>
public sealed class RaiseFrameTests : RoomServerTest
{
    /// <summary>
    /// No expected answer is listed, since only agreement between the two ways is tested. The rows
    /// vary field order, white space, escapes in names and values, number forms such as -0, 1.0 and
    /// 1e2, out-of-range codes, badly typed counters, a repeated key, trailing text and a cut-off
    /// frame.
    /// </summary>
    public static TheoryData<string> Frames => new()
    {
        """{"op":"raise","code":50,"content":"12345"}""",
        """{"op":"raise","code":0,"content":null,"cseq":1,"rid":7}""",
        """{"content":-3,"cseq":2,"code":199,"op":"raise"}""",
        """ { "op" : "raise" , "code" : 5 , "content" : "a\u00e9<b>\"&'+\n" } """,
        """{"op":"raise","code":5}""",
        """{"op":"raise","code":5,"content":-0}""",
        """{"op":"raise","code":5,"content":1.0}""",
        """{"op":"raise","code":5,"content":1e2}""",
        """{"op":"raise","code":5.0,"content":1}""",
        """{"op":"raise","code":200,"content":1}""",
        """{"op":"raise","code":-1,"content":1}""",
        """{"op":"raise","code":5,"content":{"a":1}}""",
        """{"op":"raise","code":5,"content":true}""",
        """{"op":"raise","code":5,"content":2147483648}""",
        """{"op":"raise","code":5,"content":1,"cseq":0}""",
        """{"op":"raise","code":5,"content":1,"cseq":"3"}""",
        """{"op":"raise","code":5,"content":1,"rid":"x"}""",
        """{"op":"raise","code":5,"content":1,"extra":1}""",
        """{"op":"raise","code":5,"code":6}""",
        """{"op":"r\u0061ise","code":5}""",
        """{"\u006fp":"raise","code":5}""",
        """{"op":"raise","code":5} x""",
        """{"op":"raise","code":5""",
        """["raise"]""",
        """{"op":"ping","code":5}""",
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_read_from_bytes_is_answered_as_the_same_frame_read_as_text(string frame)
    {
        var asText = Table("text", s => s.Receive(frame));
        var asBytes = Table("bytes", s => s.Receive(Encoding.UTF8.GetBytes(frame).AsSpan()));
        Assert.Equal(asText.Sender, asBytes.Sender);
        Assert.Equal(asText.Other, asBytes.Other);
    }

    [Fact]
    public void A_long_text_and_a_resent_counter_are_handled_alike()
    {
        var longText = new JsonObject { ["op"] = "raise", ["code"] = 5, ["content"] = new string('x', 5000) }.ToJsonString();
        const string counted = """{"op":"raise","code":5,"content":1,"cseq":4}""";
        foreach (var frame in new[] { longText, counted })
        {
            // Sending twice makes the second counted frame repeat cseq 4. The frame length keeps
            // the room names apart on the shared server, here 5036 and 44 characters.
            var asText = Table("text-" + frame.Length, s => { s.Receive(frame); s.Receive(frame); });
            var asBytes = Table("bytes-" + frame.Length, s => { s.Receive(Encoding.UTF8.GetBytes(frame).AsSpan()); s.Receive(Encoding.UTF8.GetBytes(frame).AsSpan()); });
            Assert.Equal(asText.Sender, asBytes.Sender);
            Assert.Equal(asText.Other, asBytes.Other);
        }
    }

    /// <summary>Two players at a new table; what each received after the sender's frames.</summary>
    private (List<string> Sender, List<string> Other) Table(string room, Action<IRealtimeSession> send)
    {
        var (sender, other) = (new TextPeer(), new TextPeer());
        var a = Session(sender, "sender");
        var b = Session(other, "other");
        a.Receive(new JsonObject { ["op"] = "create", ["name"] = room, ["maxPlayers"] = 4 }.ToJsonString());
        b.Receive(new JsonObject { ["op"] = "join", ["name"] = room }.ToJsonString());
        // Counted after create and join, so that set-up messages, which may carry the differing
        // room names, stay out of the comparison. Nothing waits after send, so the answers must
        // have reached the peers by the time Receive returns.
        var (sentBefore, otherBefore) = (sender.Texts.Count, other.Texts.Count);
        send(a);
        return (sender.Texts.Skip(sentBefore).ToList(), other.Texts.Skip(otherBefore).ToList());
    }

    private IRealtimeSession Session(TextPeer peer, string user)
    {
        var session = Server.Game.Rooms.Open(peer);
        session.Receive(new JsonObject
        {
            ["op"] = "connect", ["userId"] = user, ["token"] = Server.Game.Tokens.Issue(user, "session-" + user), ["version"] = "1.4",
        }.ToJsonString());
        return session;
    }

    /// <summary>
    /// A close goes into the same list as the sent texts, so closing on one way only, or at another
    /// point, also shows as a difference.
    /// </summary>
    private sealed class TextPeer : IPeer
    {
        public List<string> Texts { get; } = [];
        public void Send(string json) => Texts.Add(json);
        public void Close(string reason) => Texts.Add("closed: " + reason);
    }
}
