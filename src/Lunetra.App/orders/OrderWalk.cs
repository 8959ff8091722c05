namespace Lunetra.App.orders;

/// <summary>
/// Paging through the list's found orders from the viewer. The walk keeps the found orders as they were when one
/// was opened, so moving the shown order out of the filter (a "Yeni" order sent on) does not end the round.
/// </summary>
public sealed class OrderWalk
{
    private readonly List<string> ids;

    public OrderWalk(IEnumerable<siparislertablosu> found, int position)
    {
        ArgumentNullException.ThrowIfNull(found);
        ids = found.Select(o => o.siparisID).ToList();
        Position = Math.Clamp(position, 0, Math.Max(0, ids.Count - 1));
    }

    public int Position { get; private set; }

    public int Count => ids.Count;

    public string? Current => ids.Count == 0 ? null : ids[Position];

    /// <summary>Steps to the next (+1) or previous (-1) order that still exists; false when there is none.</summary>
    public bool Move(int step, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);
        for (var k = Position + step; k >= 0 && k < ids.Count; k += step)
        {
            if (exists(ids[k]))
            {
                Position = k;
                return true;
            }
        }
        return false;
    }
}
