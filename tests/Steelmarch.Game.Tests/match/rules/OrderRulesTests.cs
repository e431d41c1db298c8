/*
 * Checks the coins granted over time, and a price list built two ways: from raw balance bytes and
 * from the static table loaded with them.
 */
using game;
using Steelmarch.match.rules;

[Collection(MatchStatics.NAME)]
public class OrderRulesTests
{
    /// <summary>
    /// Amounts are running totals: round k starts at frame 750 × (k − 1) and adds 200 × k, so frame
    /// 1500 gives 200 + 400 + 600 = 1200.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 200)]
    [InlineData(749, 200)]
    [InlineData(750, 600)]
    [InlineData(1500, 1200)]
    [InlineData(4499, 4200)]
    [InlineData(4500, 5600)]
    [InlineData(100_000, 5600)]
    public void Coins_come_in_seven_rounds_of_200_more_each(int frame, int coins)
    {
        Assert.Equal(coins, OrderRules.CoinsGrantedBy(frame));
    }

    [Fact]
    public void Prices_read_from_the_balance_bytes_match_the_loaded_table_and_leave_it_alone()
    {
        byte[] bytes = File.ReadAllBytes(Steelmarch.Tools.RepoFiles.Get("assets", "Data", "balance"));
        PriceList fromBytes = PriceList.FromBalance(bytes);
        // FromStat takes no bytes, so the static table must be loaded before it.
        Assert.True(Stat.LoadData(bytes));
        PriceList fromTable = PriceList.FromStat();
        for (int i = 1; i < (int)UID.Size; i++)
        {
            UID uid = (UID)i;
            Assert.True((fromTable.Has(uid), fromTable.Coin(uid), fromTable.CoolFrames(uid)) == (fromBytes.Has(uid), fromBytes.Coin(uid), fromBytes.CoolFrames(uid)), uid.ToString());
        }
        Assert.Equal(1150, fromBytes.Coin(UID.G_Tiger));
        Assert.Equal(750, fromBytes.CoolFrames(UID.G_Fighter));
    }
}
