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
