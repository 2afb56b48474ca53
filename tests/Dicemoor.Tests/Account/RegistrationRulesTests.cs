/*
 * Pins the sign-up checks: the address pattern alone, the combined yes or no for all fields, and
 * the hint shown to the user. The three methods take the same kinds of input, so a changed rule
 * usually needs new rows in more than one table.
 */
using Dicemoor.Account;

namespace Dicemoor.Tests.Account;

public sealed class RegistrationRulesTests
{
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last@mail.example.org", true)]
    [InlineData("a1@b2.io", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData("Player@example.com", false)]
    [InlineData("player@Example.com", false)]
    [InlineData("first..last@example.com", false)]
    [InlineData(".first@example.com", false)]
    [InlineData("first.@example.com", false)]
    [InlineData("player@example", false)]
    [InlineData("player@example.c", false)]
    [InlineData("player.example.com", false)]
    [InlineData("", false)]
    public void The_address_pattern_is_case_sensitive_and_strict(string address, bool valid) =>
        Assert.Equal(valid, RegistrationRules.IsValidEmail(address));

    /// <summary>
    /// The address stays valid here, so only password and nickname decide: six characters pass,
    /// five fail.
    /// </summary>
    [Theory]
    [InlineData("secret", "Nick", true)]
    [InlineData("secre", "Nick", false)]
    [InlineData("secret", "", false)]
    public void Password_needs_six_characters_and_nickname_one(string password, string nickname, bool valid) =>
        Assert.Equal(valid, RegistrationRules.IsValid("player@example.com", password, nickname));

    /// <summary>
    /// Fields are judged in the order address, password, nickname, and only the first fault is
    /// reported. The first row breaks all three yet names the address; capitals get a hint of their
    /// own, apart from other invalid addresses.
    /// </summary>
    [Theory]
    [InlineData("Player@example.com", "short", "", "The e-mail address must be in lower-case letters.")]
    [InlineData("player@example", "secret", "Nick", "The e-mail address is not valid.")]
    [InlineData("player@example.com", "short", "", "The password needs 6 or more characters.")]
    [InlineData("player@example.com", "secret", "", "Enter a nickname.")]
    [InlineData("player@example.com", "secret", "Nick", "")]
    public void The_first_field_to_fix_is_named(string address, string password, string nickname, string hint) =>
        Assert.Equal(hint, RegistrationRules.WhatIsWrong(address, password, nickname));
}
