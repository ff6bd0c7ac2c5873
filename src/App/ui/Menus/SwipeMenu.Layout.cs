/*
 * Builds pages from item lists, keeps them ordered by set and positions them around the menu's
 * centre. AddPageSet creates and fills pages, then ResetToPage lines them up and SetCurrentPage
 * reports a changed set; DeleteItem rebuilds a set through DeletePageSet and AddPageSet. The page
 * list, current index, centre and screen width are shared with the drag code, where
 * SetPagePosition moves the current page and its direct neighbours together. SetExtents must run
 * before positions are computed, because it supplies the centre and width.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Cam;

namespace Quillwick.UI;

// The swipe menu's item layout: page sets, pages, their items and where the pages stand.
public partial class SwipeMenu
{
    /// <summary>Removes and destroys every page; the current index, the pips and the set counter stay.</summary>
    public void ClearMenu()
    {
        while (_pages is { Count: > 0 })
        {
            SwipeMenuPage p = _pages[0];
            _pages.RemoveAt(0);
            p.Owner.Destroy();
        }
    }

    /// <summary>Removes and destroys every page of a set.</summary>
    public void DeletePageSet(int pageSetID)
    {
        if (_pages is null)
        {
            return;
        }

        // Walking backwards keeps RemoveAt from shifting pages not yet visited.
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            if (_pages[i].pageSetID == pageSetID)
            {
                SwipeMenuPage p = _pages[i];
                _pages.RemoveAt(i);
                p.Owner.Destroy();
            }
        }
    }

    /// <summary>
    /// Lays the items out on new pages of grid.x × grid.y, gaps apart, centred on the page; a set id of 0 or more inserts the
    /// pages before the first page of a higher set, a negative id appends them with the next running id. Then shows page 0.
    /// </summary>
    public void AddPageSet(List<SwipeMenuItem> items, Vector2 grid, Vector2 gaps, int pageSetID)
    {
        ArgumentNullException.ThrowIfNull(items);
        _pages ??= [];
        SceneObject? template = Owner.FindChild("SwipeMenuPage");
        SceneObject pagesHolder = Owner.FindChild("Pages") ?? Owner;
        int insertAt = -1;
        if (pageSetID >= 0)
        {
            // Stays -1 when no higher set exists, which appends. With sets 0, 0, 2, a new set 1
            // starts at index 2, before the page of set 2.
            insertAt = _pages.FindIndex(p => p.pageSetID > pageSetID);
        }

        // At least one column and one slot per page keep the remainder by capacity from dividing
        // by zero.
        int columns = Math.Max(1, (int)grid.X);
        int capacity = Math.Max(1, (int)grid.Y * columns);
        SwipeMenuPage? page = null;
        for (int i = 0; i < items.Count; i++)
        {
            int k = i % capacity;
            if (k == 0)
            {
                page = MakePage(template, pagesHolder);
                if (insertAt >= 0)
                {
                    _pages.Insert(insertAt, page);
                    // Advancing the index keeps several new pages in item order; otherwise each
                    // would land before the previous one.
                    insertAt++;
                }
                else
                {
                    _pages.Add(page);
                }

                page.gridMax = grid;
                page.gridGaps = gaps;
                // Pages of one call share the running id, as the counter advances only after the
                // loop.
                page.pageSetID = pageSetID >= 0 ? pageSetID : _pageSets;
            }

            SwipeMenuItem item = items[i];
            // The index counts through the whole list passed in, not per page.
            item.index = i;
            item.pageSetID = page!.pageSetID;
            item.Owner.SetParent(page.Owner);
            // Slots fill row by row from the top left. On a 3 × 2 grid, item 7 has k = 1, so it
            // sits on the second page in column 1, row 0.
            int c = (int)(i % grid.X);
            int r = (int)(k / grid.X);
            // Offsets centre the grid on the page: with 3 × 2 and gaps of 100, columns lie at
            // -100, 0, 100 and rows at 50, -50.
            float x = (gaps.X / 2f) - (grid.X * gaps.X / 2f) + (gaps.X * c);
            float y = (grid.Y * gaps.Y / 2f) - (gaps.Y / 2f) - (gaps.Y * r);
            Vector3 pp = page.Owner.Position;
            // The item is placed against the page's present position; as its child, it follows
            // when ResetToPage moves the page below.
            item.Owner.Position = new Vector3(pp.X + x, pp.Y + y, 0f);
            item.Owner.SetActive(true);
            page.AddMenuItem(item);
        }

        ResetToPage(0);
        SetupPips();
        if (pageSetID < 0)
        {
            _pageSets++;
        }

        ShowArrows();
    }

    /// <summary>Places pages before <paramref name="pnum"/> one width left of the centre, it at the centre, later ones one width right; makes it current.</summary>
    public void ResetToPage(int pnum)
    {
        // Rereads the owner's position as the centre, so a menu that has moved is laid out at its
        // new place.
        SetExtents();
        List<SwipeMenuPage> pages = _pages ?? [];
        for (int i = 0; i < pages.Count; i++)
        {
            float x = i < pnum ? _centre.X - _screenWidth : i == pnum ? _centre.X : _centre.X + _screenWidth;
            pages[i].Owner.Position = new Vector3(x, _centre.Y, pages[i].Owner.Position.Z);
        }

        SetCurrentPage(pnum);
    }

    /// <summary>Makes <paramref name="pnum"/> current, updates the pips and reports a change of page set.</summary>
    public void SetCurrentPage(int pnum)
    {
        // The old set must be read before the index changes; -1 stands for no valid current page,
        // so a first page with a set id of 0 or more is reported.
        int oldSet = _pages is not null && _currentPage >= 0 && _currentPage < _pages.Count ? _pages[_currentPage].pageSetID : -1;
        _currentPage = pnum;
        UpdatePips();
        if (_pages is { Count: > 0 } && CurrentPage is { } cur && cur.pageSetID != oldSet)
        {
            OnPageSetChanged?.Invoke(cur.pageSetID);
        }
    }

    /// <summary>Takes the item out of its page and lays its page set out again, staying on the current page index.</summary>
    public void DeleteItem(SwipeMenuItem mitem)
    {
        // Grid and gaps are taken from the item's page, since the rebuild needs them after that
        // page is destroyed.
        int setId = -1;
        Vector2 grid = Vector2.Zero, gaps = Vector2.Zero;
        foreach (SwipeMenuPage p in _pages ?? [])
        {
            if (p.MenuItems.Contains(mitem))
            {
                setId = p.pageSetID;
                grid = p.gridMax;
                gaps = p.gridGaps;
                p.RemoveMenuItem(mitem);
                mitem.Owner.SetActive(false);
                mitem.Destroy();
                break;
            }
        }

        var collected = new List<SwipeMenuItem>();
        foreach (SwipeMenuPage p in _pages ?? [])
        {
            if (p.pageSetID != setId)
            {
                continue;
            }

            // Iterates over a copy because RemoveMenuItem changes the page's items during the
            // loop.
            foreach (SwipeMenuItem item in p.MenuItems.ToArray())
            {
                p.RemoveMenuItem(item);
                Vector3 world = item.Owner.Position;
                // Items move to the menu itself before DeletePageSet, or they would be destroyed
                // with their old pages. Writing the world position back keeps them in place across
                // the parent change.
                item.Owner.SetParent(Owner);
                item.Owner.Position = world;
                collected.Add(item);
            }
        }

        int page = _currentPage;
        DeletePageSet(setId);
        AddPageSet(collected, grid, gaps, setId);
        if (_pages is { Count: > 0 })
        {
            // AddPageSet has gone to page 0, so the earlier index is restored, clamped because the
            // set may now have fewer pages: index 2 with two pages left becomes 1.
            ResetToPage(Math.Clamp(page, 0, _pages.Count - 1));
        }

        ShowArrows();
    }

    /// <summary>
    /// Clones the template, or creates a bare child when there is none, and adds the page component
    /// if the object lacks it.
    /// </summary>
    private SwipeMenuPage MakePage(SceneObject? template, SceneObject holder)
    {
        SceneObject o;
        if (template is null)
        {
            o = holder.CreateChild("SwipeMenuPage");
        }
        else
        {
            Vector3 world = template.Position;
            o = QW_SceneCloner.Clone(template, null);
            o.SetParent(holder);
            // Restores the template's world position, which the change of parent may have altered.
            o.Position = world;
        }

        o.SetActive(true);
        return o.GetComponent<SwipeMenuPage>() ?? o.AddComponent<SwipeMenuPage>();
    }

    private void SetScreenWidth()
    {
        Camera? cam = Camera.Main;
        float width = cam?.NativeScreenWidth ?? Camera.DesignSize.X;
        // Both zooms are captured once and reused until one of them is 0 again.
        if (_defaultZoom == 0f || _zoomFactor == 0f)
        {
            _defaultZoom = QW_GameCamera.defaultZoom;
            _zoomFactor = cam?.Zoom ?? 1f;
        }

        // Scales the width by the zoom ratio: default zoom 2, camera zoom 1 and width 1000 give
        // 2000 and a swap extent of 600. A zoom that is not positive leaves the width unscaled.
        _screenWidth = _defaultZoom > 0f && _zoomFactor > 0f ? _defaultZoom / _zoomFactor * width : width;
        _screenSwapExtent = 0.3f * _screenWidth;
    }

    private void SetExtents()
    {
        if (_screenWidth == 0f)
        {
            SetScreenWidth();
        }

        _screenSwapExtent = 0.3f * _screenWidth;
        _centre = new Vector2(Owner.Position.X, Owner.Position.Y);
    }

    /// <summary>
    /// Takes a world x but a y relative to the centre. The direct neighbours shift by the same
    /// distance, keeping their spacing; pages further away stay where they are.
    /// </summary>
    private void SetPagePosition(float x, float y)
    {
        if (CurrentPage is not { } cur)
        {
            return;
        }

        float d = x - cur.Owner.Position.X;
        float py = _centre.Y + y;
        cur.Owner.Position = new Vector3(x, py, 0f);
        if (_currentPage > 0)
        {
            SceneObject prev = _pages![_currentPage - 1].Owner;
            prev.Position = new Vector3(prev.Position.X + d, py, 0f);
        }

        if (_currentPage < _pages!.Count - 1)
        {
            SceneObject next = _pages[_currentPage + 1].Owner;
            next.Position = new Vector3(next.Position.X + d, py, 0f);
        }
    }

    /// <summary>
    /// Offset counts from the current page's present x, not from the centre, so it also holds in
    /// mid-drag. An index outside the list is ignored, letting a caller ask for a neighbour beyond
    /// either end.
    /// </summary>
    private void PlaceNeighbour(int index, float offset)
    {
        if (_pages is null || index < 0 || index >= _pages.Count || CurrentPage is not { } cur)
        {
            return;
        }

        _pages[index].Owner.Position = new Vector3(cur.Owner.Position.X + offset, _centre.Y, 0f);
    }
}
