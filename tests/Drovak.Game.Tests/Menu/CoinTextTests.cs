/*
 * Pins how getRepresentationcoins shortens a coin count, passing the culture in so that results do
 * not depend on the machine.
 */
using System.Globalization;
using Drovak.Game.Menu;

namespace Drovak.Game.Tests.Menu;

public class CoinTextTests
{
    /// <summary>
    /// Whole thousands or millions drop the decimals. The unit is picked before rounding, so 999999
    /// gives 1000.00K and not 1M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12.35K")]
    [InlineData(12500, "12.50K")]
    [InlineData(250000, "250K")]
    [InlineData(999999, "1000.00K")]
    [InlineData(1000000, "1M")]
    [InlineData(1500000, "1.50M")]
    [InlineData(3000000, "3M")]
    [InlineData(2147483647, "2147.48M")]
    [InlineData(-500, "-500")]
    public void Coin_amounts_read_plain_then_in_thousands_then_in_millions(int coins, string expected) =>
        Assert.Equal(expected, MenuManager.getRepresentationcoins(coins, CultureInfo.InvariantCulture));

    [Fact]
    public void The_two_decimal_texts_follow_the_number_format_of_the_device() =>
        Assert.Equal("12,50K", MenuManager.getRepresentationcoins(12500, CultureInfo.GetCultureInfo("de-DE")));
}
