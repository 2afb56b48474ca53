/*
 * Checks the bot script: a list of dice values and an equally long list of pauses, drawn from a
 * seeded Random and written as one text. The text holds the dice, a semicolon, then the pauses,
 * with commas between entries. Encode and TryParse must round-trip it under any of the tested
 * cultures.
 */
using System.Globalization;
using Dicemoor.Online.Messages;

namespace Dicemoor.Tests.Online;

public sealed class BotScriptTests
{
    [Fact]
    public void A_drawn_script_has_100_dice_1_to_6_and_100_pauses_between_2_and_2_5_s_at_the_default_turn_time()
    {
        var script = BotScript.Generate(new Random(3), playerTime: 20f);
        Assert.Equal(100, script.Dice.Count);
        Assert.Equal(100, script.Delays.Count);
        Assert.All(script.Dice, d => Assert.InRange(d, 1, 6));
        Assert.All(script.Delays, s => Assert.InRange(s, 2.0f, 2.5f));
        // With 100 throws from this seed every face turns up, which catches a range that stops
        // short of 1 or 6.
        Assert.Equal(6, script.Dice.Distinct().Count());

        var sides = script.Encode().Split(';');
        Assert.Equal(2, sides.Length);
        Assert.Equal(100, sides[0].Split(',').Length);
        // A decimal comma would split a pause in two and push this count above 100.
        Assert.Equal(100, sides[1].Split(',').Length);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void The_text_uses_a_decimal_point_and_reads_back_the_same_under_any_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var original = BotScript.Generate(new Random(7), 20f);
            var text = original.Encode();

            // The culture changes between writing and reading, as it would between two players'
            // devices.
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(text, original.Encode());
            Assert.True(BotScript.TryParse(text, out var read));
            Assert.Equal(original.Dice, read.Dice);
            Assert.Equal(original.Delays, read.Delays);
            Assert.Contains('.', text.Split(';')[1]);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_short_script_reads_as_written()
    {
        Assert.True(BotScript.TryParse("3,6,1;2.137,2.4,2", out var script));
        Assert.Equal([3, 6, 1], script.Dice);
        Assert.Equal([2.137f, 2.4f, 2f], script.Delays);
    }

    /// <summary>
    /// The rows cover missing halves, unequal counts, dice outside 1 to 6, and negative or NaN
    /// pauses. In "3,6;2,1,2,2" the decimal commas yield four pauses for two dice.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("3,6,1")]
    [InlineData("3,6;2.1")]
    [InlineData("3,7;2.1,2.2")]
    [InlineData("0,1;2.1,2.2")]
    [InlineData("3,x;2.1,2.2")]
    [InlineData("3,6;2,1,2,2")]
    [InlineData("3,6;2.1,-1")]
    [InlineData("3,6;2.1,NaN")]
    [InlineData("3,6;2.1;2.2")]
    [InlineData(";")]
    public void Malformed_scripts_are_refused(string? text) => Assert.False(BotScript.TryParse(text, out _));
}
