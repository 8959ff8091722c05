using Lunetra.App.server;

namespace Lunetra.App.orders;

/// <summary>One answer of the change feed: the orders as they now stand (lines attached), the deleted IDs and the closing change number.</summary>
public sealed record OrderChangePage(List<siparislertablosu> Changed, List<int> Deleted, long Highest)
{
    /// <summary>Order rows and deletions together: the server caps this number per answer.</summary>
    public int Count => Changed.Count + Deleted.Count;
}

/// <summary>Reads the answer of the owner's change feed; the names of its command and fields.</summary>
public static class OrderChangeFeed
{
    public const string Command = "siparisdegisiklikleri";
    public const string LastChange = "sonSurum";
    public const string OldStatus = "eskiDurum";
    public const string OldPaid = "eskiOdendi";

    /// <summary>The answer that says the order was changed elsewhere (or the move is not allowed).</summary>
    public const string ChangedElsewhere = "2";

    /// <summary>The most changes the server puts in one answer; a full answer means more wait.</summary>
    public const int PageSize = 500;

    private const string LineTag = "S";
    private const string DeletedTag = "X";
    private const string EndTag = "SON";

    /// <summary>
    /// The page an answer holds, or null when it is not a change-feed answer at all (a server without the feed
    /// answers "0" or an error page): only an answer whose last row is the closing row counts. A malformed row
    /// inside a good answer is skipped with a log line that names its number only (rows carry customers' data).
    /// </summary>
    public static OrderChangePage? Parse(string answer, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ArgumentNullException.ThrowIfNull(log);
        var rows = serverdeneme.satirlara_bol(answer);
        if (rows.Length == 0 || !Closing(rows[^1], out var highest))
        {
            return null;
        }
        var changed = new List<siparislertablosu>();
        var deleted = new List<int>();
        var byId = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var n = 0; n < rows.Length - 1; n++)
        {
            var f = rows[n].Split(Rows.FieldSeparator);
            if (f[0] == LineTag)
            {
                if (f.Length >= 4 && byId.TryGetValue(f[1], out var k))
                {
                    changed[k].productlist.Add(new products(f[1], f[2], f[3]));
                }
                else
                {
                    log(Skipped(n, "sipariş satırı eşleşmedi"));
                }
                continue;
            }
            if (f[0] == DeletedTag)
            {
                if (f.Length >= 3 && serverdeneme.siparis_numarasi(f[1]) is { } gone)
                {
                    deleted.Add(gone);
                    if (byId.Remove(f[1], out var was))
                    {
                        // Deleted later in the same answer: the row that came before it no longer counts.
                        changed[was] = null!;
                    }
                }
                else
                {
                    log(Skipped(n, "silme satırı bozuk"));
                }
                continue;
            }
            // The described order row, any fields the server adds after it, then the change number.
            if (f.Length < 10 || serverdeneme.siparis_numarasi(f[0]) is null || !long.TryParse(f[^1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                log(Skipped(n, f.Length.ToString(CultureInfo.InvariantCulture) + " alan"));
                continue;
            }
            var extra = f.Length - 10;
            var order = new siparislertablosu(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], [], f[8],
                extra > 0 && f[9] == "1" ? "1" : "0", extra > 1 ? f[10] : "", extra > 2 ? f[11] : "");
            if (byId.TryGetValue(f[0], out var earlier))
            {
                changed[earlier] = null!;
            }
            deleted.Remove(serverdeneme.siparis_numarasi(f[0])!.Value);
            byId[f[0]] = changed.Count;
            changed.Add(order);
        }
        changed.RemoveAll(o => o is null);
        return new OrderChangePage(changed, deleted, highest);
    }

    private static bool Closing(string row, out long highest)
    {
        highest = 0;
        var f = row.Split(Rows.FieldSeparator);
        return f.Length == 2 && f[0] == EndTag && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out highest);
    }

    private static string Skipped(int n, string why) =>
        "Değişiklik satırı " + (n + 1).ToString(CultureInfo.InvariantCulture) + " atlandı: " + why;
}
