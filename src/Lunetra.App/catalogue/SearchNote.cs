using Lunetra.App.app;
using Lunetra.Engine.Ui;

namespace Lunetra.App.catalogue;

/// <summary>
/// A line in the results sheet when a search shows no row: the search leaves an open sheet as it was when nothing
/// (or too much) matches, which would otherwise be a blank page. Read right after the search, while its hits are
/// still listed (the next frame clears them).
/// </summary>
internal sealed class SearchNote(Label note)
{
    public const string NoHits = "Aramanıza uyan ürün bulunamadı.";

    public const string TooManyHits = "Çok fazla ürün bulundu; aramanızı daraltın.";

    // The search shows at most this many rows.
    private const int RowLimit = 99;

    public void After(serverdeneme controller, string query)
    {
        var hits = serverdeneme.bulunanlar.Count;
        var text = !controller.aramayapilabilir || query.Length == 0 ? null
            : hits == 0 ? NoHits
            : hits > RowLimit ? TooManyHits
            : null;
        note.GameObject.SetActive(text is not null);
        if (text is not null)
        {
            note.Text = text;
        }
    }
}
