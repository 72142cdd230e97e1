using System.Numerics;
using Vantle.Engine.UI;

/// <summary>
/// The part of a long list that a screen's row slots show: <see cref="Shown"/> rows from
/// <see cref="First"/> of <see cref="Total"/>, moved a row or a page at a time, and the thin bar
/// beside the list whose thumb tells how much lies above and below (hidden when all of it shows).
/// </summary>
public sealed class RowWindow
{
    /// <summary>The bar's track (its thumb is its one child); none draws no bar.</summary>
    public Panel? Track;
    public Panel? Thumb;

    public int Total { get; private set; }

    public int Shown { get; private set; }

    public int First { get; private set; }

    /// <summary>The first row when the list is scrolled to its end.</summary>
    public int LastFirst => Math.Max(0, Total - Shown);

    /// <summary>The first row of the last page, which may show fewer rows than there are slots.</summary>
    public int LastPageFirst => Total == 0 || Shown == 0 ? 0 : (Total - 1) / Shown * Shown;

    /// <summary>Some rows do not show.</summary>
    public bool IsScrollable => Total > Shown;

    /// <summary>The list has <paramref name="total"/> rows, <paramref name="shown"/> of them in view from <paramref name="first"/> (held within the list).</summary>
    public void Set(int total, int shown, int first)
    {
        Total = Math.Max(0, total);
        Shown = Math.Max(0, shown);
        First = Math.Clamp(first, 0, Math.Max(LastFirst, LastPageFirst));
        Place();
    }

    /// <summary>Moves the view by <paramref name="rows"/> (positive: towards the end) no further than the end; true when it moved.</summary>
    public bool ScrollBy(int rows) => MoveTo(Math.Clamp(First + rows, 0, Math.Max(LastFirst, First)));

    /// <summary>Moves the view a page on (or back with a negative count), the last page as short as the list leaves it; true when it moved.</summary>
    public bool PageBy(int pages) =>
        MoveTo(pages > 0 ? Math.Min(First + (pages * Shown), Math.Max(LastFirst, LastPageFirst)) : Math.Max(0, First + (pages * Shown)));

    private bool MoveTo(int first)
    {
        if (first == First)
        {
            return false;
        }

        First = first;
        Place();
        return true;
    }

    /// <summary>Moves the view the least that brings row <paramref name="index"/> into it.</summary>
    public void Reveal(int index)
    {
        if (index < First)
        {
            ScrollBy(index - First);
        }
        else if (index >= First + Shown)
        {
            ScrollBy(index - (First + Shown) + 1);
        }
    }

    private void Place()
    {
        if (Track is not { } track)
        {
            return;
        }

        track.GameObject.SetActive(IsScrollable);
        if (!IsScrollable || Thumb is not { } thumb || Total == 0)
        {
            return;
        }

        var r = thumb.Rect;
        r.AnchorMin = new Vector2(0, (float)First / Total);
        r.AnchorMax = new Vector2(1, MathF.Min(1f, (float)(First + Shown) / Total));
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }
}
