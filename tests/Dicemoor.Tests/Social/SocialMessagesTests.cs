/*
 * Checks that the texts players send each other, invitations and friend requests, read back to the
 * fields they were written from and are refused when their fields do not fit. Both formats
 * separate fields with ";", so the nickname rules tested at the end forbid that character in a
 * name. The shortening of long names for display is covered too.
 */
using Dicemoor.Account;
using Dicemoor.Platform;
using Dicemoor.Social;

namespace Dicemoor.Tests.Social;

public sealed class SocialMessagesTests
{
    [Fact]
    public void An_invitation_reads_back_the_name_stake_and_room_it_was_written_with()
    {
        // Challenge supplies the stake and room, and Invitation puts the marker and the sender's
        // name in front. The room number stays text, so its leading zero survives.
        var text = SocialMessages.Invitation("Player7", SocialMessages.Challenge(2000, "01234567"));
        Assert.Equal("INVITE_TO_PLAY_PRIVATE;Player7;2000;01234567", text);
        Assert.True(SocialMessages.TryReadInvitation(text, out var invitation));
        Assert.Equal(new InvitationFields("Player7", 2000, "01234567"), invitation);
    }

    /// <summary>
    /// The rows break one rule each: five fields, three fields, a stake that is no number, a
    /// negative stake, an empty room, and a marker that is not at the start.
    /// </summary>
    [Theory]
    // A ";" in the name would shift the stake and the room: dropped, not misread.
    [InlineData("INVITE_TO_PLAY_PRIVATE;Pla;yer;2000;01234567")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Player7;2000")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Player7;lots;01234567")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Player7;-5;01234567")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Player7;2000;")]
    [InlineData("hello INVITE_TO_PLAY_PRIVATE;Player7;2000;01234567")]
    public void A_malformed_invitation_is_refused(string text) =>
        Assert.False(SocialMessages.TryReadInvitation(text, out _));

    [Fact]
    public void A_friend_request_reads_back_its_three_fields()
    {
        Assert.True(SocialMessages.TryReadFriendRequest(SocialMessages.FriendRequest("A1", "Anne", "B2"), out var request));
        Assert.Equal(new FriendRequestFields("A1", "Anne", "B2"), request);
    }

    /// <summary>
    /// Exactly three fields are needed, and neither the first nor the last may be empty.
    /// </summary>
    [Theory]
    [InlineData("A1;An;ne;B2")]
    [InlineData("A1;Anne")]
    [InlineData(";Anne;B2")]
    [InlineData("A1;Anne;")]
    public void A_friend_request_with_the_wrong_fields_is_refused(string text) =>
        Assert.False(SocialMessages.TryReadFriendRequest(NetValue.Of(text), out _));

    /// <summary>
    /// The value arrives as a NetValue, which can hold a number as well as text, so the reader has
    /// to refuse the wrong type without throwing.
    /// </summary>
    [Fact]
    public void A_friend_request_that_is_no_text_is_refused() =>
        Assert.False(SocialMessages.TryReadFriendRequest(NetValue.Of(177), out _));

    /// <summary>
    /// The limit is checked from both sides: 13 characters stay whole, while 14 become 12 plus
    /// three dots, which is 15 characters and longer than the name itself.
    /// </summary>
    [Theory]
    [InlineData("Thirteen13Chr", "Thirteen13Chr")]
    [InlineData("Fourteen14Char", "Fourteen14Ch...")]
    [InlineData("Bob", "Bob")]
    public void Names_longer_than_13_show_their_first_12_and_dots(string name, string shown) =>
        Assert.Equal(shown, SocialMessages.ShortName(name));

    [Theory]
    [InlineData("Nick", "")]
    [InlineData("", RegistrationRules.EmptyNicknameText)]
    [InlineData("Ni;ck", RegistrationRules.ForbiddenNicknameText)]
    public void A_chosen_nickname_may_not_hold_the_field_separator(string nickname, string problem)
    {
        Assert.Equal(problem, RegistrationRules.NicknameProblem(nickname));
        // The e-mail and password are acceptable here, so the nickname alone decides the answer;
        // an empty string means nothing is wrong.
        Assert.Equal(problem, RegistrationRules.WhatIsWrong("player@example.com", "secret", nickname));
    }
}
