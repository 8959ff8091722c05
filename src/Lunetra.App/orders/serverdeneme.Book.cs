using Lunetra.App.orders;

namespace Lunetra.App.app;

/// <summary>Where the controller meets the owner's order desk (the book, its syncs, the wait and the alerts).</summary>
public partial class serverdeneme
{
    private OrderDesk? desk;

    public OrderDesk Desk => desk ??= NewDesk();

    private OrderDesk NewDesk()
    {
        var d = new OrderDesk(this, () => hizmetler, () => db_url, () => son_gorulen_siparis(yerelkayit.yol(sonsiparisdosyasi)));
        d.BookChanged += () => OrderList.ShowBookChanges();
        return d;
    }
}
