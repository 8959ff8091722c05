using Lunetra.OrderServer.Storage;

namespace Lunetra.OrderServer.Pictures;

// The database's pictures most recently asked for, within a budget of bytes; the least recently used go first. A
// picture found missing is remembered too, so a run of requests for it costs one query. Emptied whenever the
// catalogue changes, here or on another server (pictures change only in the catalogue's transaction).
public sealed class PictureCache
{
    // What a remembered "missing" costs against the budget.
    private const int MissingCost = 256;

    private readonly Lock gate = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> entries = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> recent = new();
    private readonly long budget;
    private long used;
    private long generation;

    public PictureCache(long budgetBytes, IOrderStore? store = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(budgetBytes);
        budget = budgetBytes;
        if (store is not null)
        {
            store.CatalogueChanged += Clear;
        }
    }

    // Taken before a picture is read from the database and handed to Add: a picture read before the catalogue
    // changed is not remembered after it.
    public long Generation => Interlocked.Read(ref generation);

    public long UsedBytes
    {
        get
        {
            lock (gate)
            {
                return used;
            }
        }
    }

    // True with the picture (null: known missing) when it is remembered.
    public bool TryGet(string key, out StoredPicture? picture)
    {
        lock (gate)
        {
            if (entries.TryGetValue(key, out var node))
            {
                recent.Remove(node);
                recent.AddFirst(node);
                picture = node.Value.Picture;
                return true;
            }
        }

        picture = null;
        return false;
    }

    public void Add(string key, StoredPicture? picture, long readInGeneration)
    {
        var cost = (picture?.Content.Length ?? 0) + MissingCost;
        if (cost > budget)
        {
            return;
        }

        lock (gate)
        {
            if (readInGeneration != generation)
            {
                return;
            }

            if (entries.Remove(key, out var old))
            {
                recent.Remove(old);
                used -= old.Value.Cost;
            }

            while (used + cost > budget && recent.Last is { } last)
            {
                recent.RemoveLast();
                entries.Remove(last.Value.Key);
                used -= last.Value.Cost;
            }

            entries[key] = recent.AddFirst(new Entry(key, picture, cost));
            used += cost;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            generation++;
            entries.Clear();
            recent.Clear();
            used = 0;
        }
    }

    private sealed record Entry(string Key, StoredPicture? Picture, long Cost);
}
