using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>Shows one page of a paged grid at a time, with previous and next arrows and a "2 / 3" label.</summary>
internal abstract class Pages : Behaviour
{
    public List<SceneObject> pages = new();
    public UiButton? previous, next;
    public UiText? label;
    public int page;

    // The focus as the last frame left it: a direction that did not move it went past the page's edge.
    UiButton? focusBefore;

    protected override void Update()
    {
        var focus = UiFocus.Current;
        var nav = Input.Nav;
        int way = (nav & NavKeys.Right) != 0 ? 1 : (nav & NavKeys.Left) != 0 ? -1 : 0;
        if (way != 0 && focus is not null && focus == focusBefore && (nav & (NavKeys.Up | NavKeys.Down)) == 0 && OnPage(focus)
            && page + way >= 0 && page + way < pages.Count && AtEdge(focus.GetComponent<UiRect>()!.ScreenRect, way))
        {
            var from = focus.GetComponent<UiRect>()!.ScreenRect;
            Show(page + way);
            // On into the new page at the same height: its first control that way, or (all locked) an arrow that works.
            var ahead = way > 0 ? next : previous;
            var to = Nearest(from, way) ?? (ahead is { Interactable: true } ? ahead : way > 0 ? previous : next);
            if (to is not null) UiFocus.Focus(to);
            focus = to;
        }
        focusBefore = focus;
    }

    bool OnPage(UiButton b)
    {
        if (page < 0 || page >= pages.Count) return false;
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (t.Object == pages[page]) return true;
        return false;
    }

    // Nothing of the page (a locked level included) stands further that way in the control's row.
    bool AtEdge(Rect from, int way)
    {
        bool edge = true;
        float y = from.Y + from.Height / 2, x = from.X + from.Width / 2;
        void Look(SceneObject o)
        {
            if (!o.ActiveSelf || !edge) return;
            if (o.GetComponent<UiButton>() is not null && o.GetComponent<UiRect>() is { } rect)
            {
                var r = rect.ScreenRect;
                if (MathF.Abs(r.Y + r.Height / 2 - y) < from.Height / 2 && (r.X + r.Width / 2 - x) * way > 1f) edge = false;
            }
            for (int i = 0; i < o.ChildCount; i++) Look(o.GetChild(i));
        }
        Look(pages[page]);
        return edge;
    }

    // The control of the shown page in the row nearest the given one, at the side the focus comes in from.
    UiButton? Nearest(Rect from, int way)
    {
        UiButton? best = null;
        float bestScore = float.MaxValue;
        float y = from.Y + from.Height / 2;
        void Look(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<UiButton>() is { Interactable: true, Focusable: true, IsActiveAndEnabled: true, OnClick: not null } b
                && b.GetComponent<UiRect>() is { } rect)
            {
                var r = rect.ScreenRect;
                float score = MathF.Abs(r.Y + r.Height / 2 - y) * 10000f + (r.X + r.Width / 2) * way;
                if (score < bestScore) { bestScore = score; best = b; }
            }
            for (int i = 0; i < o.ChildCount; i++) Look(o.GetChild(i));
        }
        Look(pages[page]);
        return best;
    }

    public void Next() => Show(page + 1);

    public void Previous() => Show(page - 1);

    public void Show(int index)
    {
        page = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == page);
        if (previous is not null) previous.Interactable = page > 0;
        if (next is not null) next.Interactable = page < pages.Count - 1;
        if (label is not null)
            label.Text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.Count.ToString(CultureInfo.InvariantCulture);
    }
}
