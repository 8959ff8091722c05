namespace Lunetra.App.orders;

/// <summary>
/// An owner's move seen by the described inbox: the changed order replaces its old row in the fetched orders
/// and in the viewer's queue, and leaves the queue (which holds state "0" only) once it moved on.
/// </summary>
public static class InboxQueue
{
    /// <summary>Applies the change in both lists; true when the order left the queue.</summary>
    public static bool Apply(List<siparislertablosu> fetched, List<siparislertablosu> queue, string siparisID,
        Func<siparislertablosu, siparislertablosu> change)
    {
        ArgumentNullException.ThrowIfNull(fetched);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(change);
        for (var k = 0; k < fetched.Count; k++)
        {
            if (fetched[k].siparisID == siparisID)
            {
                fetched[k] = change(fetched[k]);
            }
        }
        var at = queue.FindIndex(s => s.siparisID == siparisID);
        if (at < 0)
        {
            return false;
        }
        var now = change(queue[at]);
        if (now.siparisDurum == siparisdurumu.yeni)
        {
            queue[at] = now;
            return false;
        }
        queue.RemoveAt(at);
        return true;
    }
}
