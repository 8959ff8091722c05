using System.Data.Common;

namespace Lunetra.OrderServer.Storage;

// The catalogue's rows as the owner's device changes them one by one.
public abstract partial class SqlOrderStore
{
    private const string ProductColumns =
        "id, category_id, product_code, name, description, list_price, price, state, picture, on_sale, lifetime_days";

    private static Product ReadProduct(DbDataReader r) =>
        new(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
            r.GetString(8), Convert.ToInt64(r.GetValue(9), System.Globalization.CultureInfo.InvariantCulture) != 0,
            r.IsDBNull(10) ? null : Convert.ToInt32(r.GetValue(10), System.Globalization.CultureInfo.InvariantCulture));
}
