namespace VantrelRally.Engine;

/// <summary>
/// Where pictures go in a few shared pages: rows (shelves) filled left to right, a new row under
/// the tallest of the last, a new page when one is full. Each box is given a gutter of
/// <see cref="Gutter"/> pixels all round, which the caller fills with the picture's edge so a
/// filtered read at the edge sees what it would with the picture alone (clamped to its edge).
/// Space is never given back one box at a time: once every page is full the caller starts over.
/// </summary>
public sealed class AtlasPacker
{
    public const int Gutter = 1;

    private readonly int _pageSize, _maxPages;
    private readonly List<(int penX, int penY, int rowHeight)> _pages = new();

    public AtlasPacker(int pageSize, int maxPages)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPages, 1);
        _pageSize = pageSize;
        _maxPages = maxPages;
    }

    public int pageSize => _pageSize;
    /// <summary>Pages opened so far.</summary>
    public int pageCount => _pages.Count;

    /// <summary>Whether a picture of this size can go in a page at all.</summary>
    public bool Fits(int width, int height) => width > 0 && height > 0 && width + 2 * Gutter <= _pageSize && height + 2 * Gutter <= _pageSize;

    /// <summary>
    /// A place for a <paramref name="width"/> × <paramref name="height"/> picture: the page and the
    /// picture's own top-left (inside its gutter). False when it does not fit or every page is full.
    /// </summary>
    public bool TryPlace(int width, int height, out int page, out int x, out int y)
    {
        page = x = y = -1;
        if (!Fits(width, height)) return false;
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        // The last page first, then the ones before it (a small picture can fill a gap left in a row).
        for (int p = _pages.Count - 1; p >= 0; p--)
            if (TryPlaceOn(p, w, h, out x, out y)) { page = p; x += Gutter; y += Gutter; return true; }
        if (_pages.Count >= _maxPages) return false;
        _pages.Add((0, 0, 0));
        page = _pages.Count - 1;
        TryPlaceOn(page, w, h, out x, out y);
        x += Gutter; y += Gutter;
        return true;
    }

    private bool TryPlaceOn(int p, int w, int h, out int x, out int y)
    {
        var (penX, penY, row) = _pages[p];
        if (penX + w > _pageSize) { penY += row; penX = 0; row = 0; }
        x = y = -1;
        if (penY + h > _pageSize) return false;
        x = penX; y = penY;
        _pages[p] = (penX + w, penY, Math.Max(row, h));
        return true;
    }

    /// <summary>Every page empty again, none open.</summary>
    public void Reset() => _pages.Clear();
}
