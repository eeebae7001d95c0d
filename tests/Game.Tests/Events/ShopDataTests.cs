/*
 * Checks the shipped shop tables against the store's catalogue, and checks that loading edited
 * tables reports reward types a package purchase cannot grant. The first test reads the shared
 * shipped tables; the second edits a disposable copy.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Services;
using Kestavon.Tests.Data;

namespace Kestavon.Tests.Events;

public class ShopDataTests
{
    [Fact]
    public void TheStoresPriceListHasEveryProductTheShopSells()
    {
        var catalogue = StoreCatalogue.Load(StoreCatalogue.DefaultPath);
        var tables = DataFixture.Shipped;
        // Rows with a blank product id are skipped, and the speed-up is appended because its id
        // comes from a constant, not from these rows.
        var ids = tables.tableList.OfType<ShopProduct>().Single().mDataList.Select(r => r.product_id)
            .Concat(tables.tableList.OfType<ShopCurrency>().Single().mDataList.Select(r => r.product_id))
            .Where(id => id.Length > 0).Append(InAppPurchaseManager.SpeedUp).ToList();
        Assert.All(ids, id => Assert.NotNull(catalogue.Find(id)));
        // The ledger keeps the non-consumables: no adverts, the coin doubler, the speed-up.
        var rows = tables.tableList.OfType<ShopProduct>().Single();
        var lasting = new[] { 1200, 1100, 2001 }.Select(i => rows.GetData(i)!.product_id).Append(InAppPurchaseManager.SpeedUp);
        // Both sides are sorted, so order does not matter, but an extra or missing non-consumable
        // fails.
        Assert.Equal(lasting.Order(), catalogue.Products.Where(p => p.NonConsumable).Select(p => p.ProductId).Order());
    }

    [Theory]
    [InlineData(10002, 6, true)]
    [InlineData(1100, 3, true)]
    [InlineData(10003, 4, true)]
    [InlineData(3002, 6, false)] // a shop-page row grants every type itself
    [InlineData(10001, 5, false)]
    public void CheckDataRefusesRewardsThatAPackagePurchaseNeverGrants(int row, int type, bool refused)
    {
        using var data = DataFixture.Copy();
        data.EditTable("ShopProduct", rows =>
        {
            var r = rows.Single(x => (int)x!["idx"]! == row)!;
            r["reward_type"]![0] = type;
            // The index is changed along with the type: type 6 gets index 2, type 3 gets 3 and the
            // others get 1.
            r["reward_idx"]![0] = type == 6 ? 2 : type == 3 ? 3 : 1;
        });
        var errors = data.LoadErrors();
        if (refused)
            Assert.True(errors.Exists(e => e.StartsWith("ShopProduct.json: row ", StringComparison.Ordinal) && e.Contains($"(key {row}), column 'reward_type': entry 0 is type {type}")), string.Join("\n", errors));
        else Assert.Empty(errors);
    }
}
