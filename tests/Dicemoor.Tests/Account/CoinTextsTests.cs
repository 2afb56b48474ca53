/*
 * Pins three text forms of a coin amount against one table. In these rows all three group
 * thousands by spaces and keep the minus sign; they differ only for 5 and 0.
 */
using Dicemoor.Account;

namespace Dicemoor.Tests.Account;

public sealed class CoinTextsTests
{
    [Theory]
    [InlineData(1234567, "1 234 567", "1 234 567", "1 234 567")]
    [InlineData(1000, "1 000", "1 000", "1 000")]
    [InlineData(500, "500", "500", "500")]
    [InlineData(5, "05", "05", "5")]
    [InlineData(0, "00", "0", "0")]
    [InlineData(-200, "-200", "-200", "-200")]
    [InlineData(-20000, "-20 000", "-20 000", "-20 000")]
    public void Coins_are_grouped_by_spaces_and_the_counter_shows_nothing_as_0(int amount, string grouped, string counter, string number)
    {
        Assert.Equal(grouped, CoinTexts.Grouped(amount));
        Assert.Equal(counter, CoinTexts.Counter(amount));
        Assert.Equal(number, CoinTexts.Number(amount));
    }
}
