using Lunetra.App.orders;
using Lunetra.App.records;

namespace Lunetra.App.Tests.orders;

/// <summary>An owner's move seen by the inbox: the fetched rows take the change, the queue keeps only state "0".</summary>
public sealed class InboxQueueTests
{
    private static siparislertablosu Order(string id, string state = "0", string paid = "0") =>
        new(id, "2026-12-20 10:00", "Banka Havalesi", "N-" + id, "Ad", "5551112233", "Adres", "100.00", [], state, paid, "", "");

    public static TheoryData<string, string, bool, string[]> Moves => new()
    {
        // The order moved, the change, whether it left the queue, the queue after.
        { "2", "state 1", true, ["1", "3"] },
        { "2", "state 9", true, ["1", "3"] },
        { "2", "paid", false, ["1", "2", "3"] },
        { "7", "state 1", false, ["1", "2", "3"] },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moved_order_leaves_the_queue_once_it_is_no_longer_new(string id, string change, bool left, string[] queueAfter)
    {
        List<siparislertablosu> fetched = [Order("1"), Order("2"), Order("3"), Order("7", state: "2")];
        var queue = fetched.Where(o => o.siparisDurum == "0").ToList();
        Func<siparislertablosu, siparislertablosu> apply = change == "paid"
            ? o => o.odemeyle("1", "2026-12-20 11:00")
            : o => o.durumla(change[^1..], "2026-12-20 11:00");

        Assert.Equal(left, InboxQueue.Apply(fetched, queue, id, apply));

        Assert.Equal(queueAfter, queue.Select(o => o.siparisID));
        var moved = fetched.Single(o => o.siparisID == id);
        Assert.Equal(change == "paid" ? ("0", "1") : (change[^1..], "0"), (moved.siparisDurum, moved.odendi));
        if (change == "paid")
        {
            // A mark that keeps the order new shows in the queue's row as well.
            Assert.Equal("1", queue.Single(o => o.siparisID == id).odendi);
        }
    }
}
