/*
 * Checks how a map of item counts is merged into the catalogue's shared items. SetHasItem does the
 * merge alone, and UpdateItemsHasList does the merge and then raises the static OnUpdateLocalDB
 * event.
 */
using Rollway.Progression;

namespace Rollway.Tests.Progression;

public class OwnershipMergeTests
{
    [Fact]
    public void Counts_set_ownership_and_quantity_and_a_count_of_zero_keeps_the_last_quantity()
    {
        var m = CatalogueFixture.Manager();
        m.SetHasItem(new Dictionary<string, int> { ["Item40"] = 3, ["Item0"] = 1 });
        var boost = m.GetItemById("Item40")!;
        Assert.True(boost.hasItem);
        Assert.Equal(3, boost.quantity);

        m.SetHasItem(new Dictionary<string, int> { ["Item40"] = 0, ["Item0"] = 1 });
        Assert.False(boost.hasItem);
        Assert.Equal(3, boost.quantity);
        // Items the map does not name are not owned.
        Assert.False(m.GetItemById("Item1")!.hasItem);
    }

    [Fact]
    public void An_absent_map_changes_nothing()
    {
        var m = CatalogueFixture.Manager();
        m.SetHasItem(new Dictionary<string, int> { ["Item1"] = 1 });
        // A null map is skipped, unlike a map that lacks an item, which clears that item's
        // ownership.
        m.SetHasItem(null);
        Assert.True(m.GetItemById("Item1")!.hasItem);
    }

    [Fact]
    public void Update_runs_the_merge_and_then_tells_listeners_even_when_one_fails()
    {
        var m = CatalogueFixture.Manager();
        var seenOwned = false;
        UpdatedLocalDB broken = () => throw new InvalidOperationException("list gone");
        // Ownership is read inside the callback, so the test fails if listeners are told before
        // the merge.
        UpdatedLocalDB listener = () => seenOwned = m.GetItemById("Item1")!.hasItem;
        // The failing listener is added first, so the second one runs only if the exception is
        // contained.
        LocalDBManager.OnUpdateLocalDB += broken;
        LocalDBManager.OnUpdateLocalDB += listener;
        try
        {
            m.UpdateItemsHasList(new Dictionary<string, int> { ["Item1"] = 1 });
        }
        finally
        {
            // The event is static, and a handler left on it would also run in later tests.
            LocalDBManager.OnUpdateLocalDB -= broken;
            LocalDBManager.OnUpdateLocalDB -= listener;
        }
        Assert.True(seenOwned);
    }
}
