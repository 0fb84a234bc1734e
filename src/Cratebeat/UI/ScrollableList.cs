using System.Collections;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// A vertical list of selectable rows in a scroll view (the level editor's saved levels): rows are kept in
/// name order when asked, the selection moves up and down, and the view follows it, keeping it in sight or
/// centred. The scroll maths stays finite when every row fits in the view or there are none.
/// </summary>
public class ScrollableList<T> : Component where T : Component, ScrollableList<T>.IListItem
{
    public const int CAPACITY = 64;

    /// <summary>What a row of the list must be.</summary>
    public interface IListItem
    {
        string Name { get; }
        void Select(bool triggerCallback);
        void Deselect();
    }

    private ScrollView? m_scrollRect;
    private List<T> m_items = new(CAPACITY);
    private T? m_selectedItem;

    public ScrollView? ScrollRect => m_scrollRect != null && !m_scrollRect.IsDestroyed ? m_scrollRect : m_scrollRect = GetComponent<ScrollView>();
    public T? SelectedItem => m_selectedItem;
    public int SelectedIndex => m_selectedItem == null ? -1 : m_items.IndexOf(m_selectedItem);
    public int ItemCount => m_items.Count;
    public IReadOnlyList<T> Items => m_items;

    protected internal override void OnCreated() => m_scrollRect = GetComponent<ScrollView>();

    protected internal override void OnCloned(CloneMap map)
    {
        m_items = new List<T>(CAPACITY);
        m_selectedItem = null;
        m_scrollRect = null;
    }

    // --- Moving the selection ---------------------------------------------------------------------------------

    public bool SelectNextItem() => MoveSelection(+1);
    public bool SelectPreviousItem() => MoveSelection(-1);

    private bool MoveSelection(int step)
    {
        int n = m_items.Count;
        if (n == 0) return false;
        int current = SelectedIndex;
        int target = step > 0 ? Math.Min(current + 1, n - 1) : Math.Max(current - 1, 0);
        if (target == current) return false;
        if (m_selectedItem != null) m_selectedItem.Deselect();
        Select(m_items[target], triggerCallback: false, ensureCentred: false, ensureVisible: true);
        return true;
    }

    public void Select(T? item, bool triggerCallback, bool ensureCentred, bool ensureVisible)
    {
        if (item == null) return;
        item.Select(triggerCallback);
        m_selectedItem = item;
        int i = m_items.IndexOf(item);
        if (i < 0) return;
        if (ensureCentred)
        {
            Component host = (Component?)FrameRoutineManagerHost ?? this;
            host.StartRoutine(CentreNextFrame(i));
        }
        else if (ensureVisible)
        {
            var scroll = ScrollRect;
            if (scroll == null) return;
            float? to = VisiblePosition(i, m_items.Count, VisibleRows(), TopRow());
            if (to is float p) scroll.VerticalNormalizedPosition = p;
        }
    }

    private static Component? FrameRoutineManagerHost => Core.FrameRoutineManager.Instance;

    private IEnumerator CentreNextFrame(int index)
    {
        yield return null;
        Canvas.ForceUpdateCanvases();
        var scroll = ScrollRect;
        if (scroll != null) scroll.VerticalNormalizedPosition = CentredPosition(index, m_items.Count, VisibleRows());
    }

    public void Deselect(T? item)
    {
        if (item == null) return;
        item.Deselect();
        if (ReferenceEquals(m_selectedItem, item)) m_selectedItem = null;
    }

    // --- The scroll maths -----------------------------------------------------------------------------------------

    /// <summary>Height of one row: the content's first child, or 0 without one.</summary>
    public float RowHeight
    {
        get
        {
            var content = ScrollRect?.Content;
            if (content == null || content.Transform.ChildCount == 0) return 0f;
            return content.Transform.GetChild(0).SceneObject.GetComponent<UIRect>()?.Height ?? 0f;
        }
    }

    /// <summary>Rows the view shows whole.</summary>
    public int VisibleRows()
    {
        float h = RowHeight;
        var view = ScrollRect?.Viewport;
        if (h <= 0f || view == null) return 0;
        return (int)MathF.Floor(view.Height / h);
    }

    /// <summary>The row at the top of the view (how far the content has scrolled, in rows).</summary>
    public float TopRow()
    {
        float h = RowHeight;
        var content = ScrollRect?.Content;
        return h <= 0f || content == null ? 0f : content.AnchoredPosition.Y / h;
    }

    /// <summary>
    /// The scroll position that centres row <paramref name="index"/> of <paramref name="count"/> with
    /// <paramref name="visible"/> rows in view (1 is the top). When every row fits there is nothing to scroll: the top.
    /// </summary>
    public static float CentredPosition(int index, int count, int visible)
    {
        int hidden = count - visible;
        if (hidden <= 0) return 1f;
        return 1f - Math.Clamp((index + 1 - visible / 2f) / hidden, 0f, 1f);
    }

    /// <summary>
    /// The scroll position that brings row <paramref name="index"/> into view from <paramref name="top"/>, or null
    /// when it is in view already (or every row fits, or there are none).
    /// </summary>
    public static float? VisiblePosition(int index, int count, int visible, float top)
    {
        int hidden = count - visible;
        if (hidden <= 0 || count == 0) return null;
        if (top > index) return 1f - Math.Clamp(index / (float)hidden, 0f, 1f);
        if (index > visible + top - 1) return 1f - Math.Clamp((index + 1 - visible) / (float)hidden, 0f, 1f);
        return null;
    }

    public int GetTopItemIndex()
    {
        if (m_items.Count == 0) return -1;
        return Math.Clamp((int)MathF.Floor(TopRow()), 0, m_items.Count - 1);
    }

    public int GetBottomItemIndex()
    {
        if (m_items.Count == 0) return -1;
        return Math.Clamp((int)MathF.Ceiling(VisibleRows() + TopRow() - 1f), 0, m_items.Count - 1);
    }

    // --- Items ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Puts a row in the list; with <paramref name="sort"/>, before the first row whose name is not smaller
    /// (ordinal, ignoring case), its object taking the same place among the content's children.
    /// </summary>
    public void AddItem(SceneObject itemObject, T item, bool sort)
    {
        var content = ScrollRect?.Content;
        if (content != null) itemObject.Transform.SetParent(content.Transform, keepWorldPosition: false);
        int at = m_items.Count;
        if (sort)
        {
            for (int i = 0; i < m_items.Count; i++)
            {
                if (string.Compare(NameOf(m_items[i]), NameOf(item), StringComparison.OrdinalIgnoreCase) < 0) continue;
                at = i;
                break;
            }
        }
        if (at < m_items.Count)
        {
            int sibling = m_items[at].Transform.GetSiblingIndex();
            m_items.Insert(at, item);
            itemObject.Transform.SetSiblingIndex(sibling);
        }
        else m_items.Add(item);
    }

    public void RemoveItem(SceneObject itemObject, T item)
    {
        m_items.Remove(item);
        if (ReferenceEquals(m_selectedItem, item)) m_selectedItem = null;
        SceneObject.Destroy(itemObject);
        Component host = (Component?)FrameRoutineManagerHost ?? this;
        host.StartRoutine(ScrollToTopNextFrame());
    }

    private IEnumerator ScrollToTopNextFrame()
    {
        yield return null;
        var scroll = ScrollRect;
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
    }

    public void DestroyAllItems()
    {
        var content = ScrollRect?.Content;
        if (content != null)
            for (int i = content.Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(content.Transform.GetChild(i).SceneObject);
        m_items.Clear();
        m_selectedItem = null;
    }

    public bool HasItem(string name)
    {
        foreach (var i in m_items) if (NameOf(i) == name) return true;
        return false;
    }

    /// <summary>" k" for the first k from 1 up with no row named prefix + " " + k.</summary>
    public string FindUniqueItemSuffix(string prefix)
    {
        for (int k = 1; ; k++)
        {
            string suffix = " " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!HasItem(prefix + suffix)) return suffix;
        }
    }

    public string FindUniqueItemName(string prefix) => prefix + FindUniqueItemSuffix(prefix);

    public T? FindItem(Predicate<T> predicate)
    {
        foreach (var i in m_items) if (predicate(i)) return i;
        return null;
    }

    /// <summary>A row's own name (not its object's).</summary>
    private static string NameOf(T item) => ((IListItem)item).Name;

    public T? GetItem(int index) => (uint)index < (uint)m_items.Count ? m_items[index] : null;
}
