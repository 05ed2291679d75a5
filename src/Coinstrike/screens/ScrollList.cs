using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// A list taller than its panel: shows a window of its slots and moves them into place, paged by
/// two buttons, and moved a row at a time by the wheel or by dragging. A slot counts while its
/// first child (the row) is shown.
/// </summary>
public sealed class ScrollList : Component, IScrollable
{
    public GameObject[] slots = Array.Empty<GameObject>();
    public float top;
    public float rowHeight = 150f;
    public int visible = 6;
    public int step = 5;
    public Button? up, down;

    public int first { get; private set; }

    private float[]? placedAt;

    protected internal override void OnGUI() => Layout();

    /// <summary>Slots whose row is shown; they come first, as rows open in order.</summary>
    public int shownCount
    {
        get
        {
            int n = 0;
            foreach (var s in slots)
                if (s.transform.children.Count > 0 && s.transform.children[0].gameObject.activeSelf) n++;
            return n;
        }
    }

    public int maxFirst => Math.Max(0, shownCount - visible);

    public void BT_Up()
    {
        first = Math.Max(0, first - step);
        Layout();
    }

    public void BT_Down()
    {
        first = Math.Min(maxFirst, first + step);
        Layout();
    }

    public int scrollFirst => first;

    public float scrollRowHeight => rowHeight;

    public void ScrollFirstTo(int row)
    {
        first = Math.Clamp(row, 0, maxFirst);
        Layout();
    }

    /// <summary>Brings a slot into view.</summary>
    public void ScrollTo(int index)
    {
        if (index < first) first = index;
        else if (index >= first + visible) first = index - visible + 1;
        Layout();
    }

    private void Layout()
    {
        if (placedAt == null || placedAt.Length != slots.Length)
        {
            placedAt = new float[slots.Length];
            for (int i = 0; i < slots.Length; i++) placedAt[i] = slots[i].GetComponent<UiRect>()?.y ?? top;
        }
        first = Math.Clamp(first, 0, maxFirst);
        for (int i = 0; i < slots.Length; i++)
        {
            bool inView = i >= first && i < first + visible;
            slots[i].SetActive(inView);
            if (!inView) continue;
            float y = top + (i - first) * rowHeight;
            Shift(slots[i].transform, y - placedAt[i]);
            placedAt[i] = y;
        }
        if (up != null) up.interactable = first > 0;
        if (down != null) down.interactable = first < maxFirst;
    }

    // Rectangles are canvas-absolute, so a moved row carries its whole tree along.
    private static void Shift(Transform t, float dy)
    {
        if (dy == 0) return;
        var rect = t.gameObject.GetComponent<UiRect>();
        if (rect != null) rect.y += dy;
        foreach (var child in t.children) Shift(child, dy);
    }
}
