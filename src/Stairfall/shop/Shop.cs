using System.Globalization;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The ball-skin shop: gold buys a skin, an owned skin can be equipped. Nothing is kept between visits;
/// ownership, the equipped skin and the gold live in the preference store. An item's look is which of
/// its objects are shown: not owned (buy button, buy panel, price), owned (equip button) or equipped
/// (the equipped button, not pressable, and the equipped panel).
/// </summary>
public sealed class Shop : Behaviour
{
    /// <summary>Skins owned from the first visit.</summary>
    public static readonly int[] FreeItems = [0, 1, 2, 12, 14, 15, 17];

    public List<SceneObject> items = new();
    public List<SceneObject> buybuttons = new();
    public List<SceneObject> equipbuttons = new();
    public List<SceneObject> equippedbuttons = new();
    public List<SceneObject> buypanels = new();
    public List<SceneObject> equippedpanels = new();
    public List<SceneObject> pricebackgrounds = new();
    public Animator? nocoins_animator;
    public List<UiText> prices = new();
    public UiText? goldtext;
    public int gold;
    /// <summary>Per item, says in words by its buy button why a buy was refused, beside the shake.</summary>
    public List<RefusalNote> nocoins_notes = new();

    /// <summary>Told about every equip, so a preview can show the skin (the scene sets it).</summary>
    public Action<int>? Equipped;

    protected override void Start()
    {
        gold = Prefs.GetInt(Progress.AltinSayac);
        ShowGold();
        foreach (int free in FreeItems) Prefs.SetInt(Progress.BoughtKey(free), 1);
        for (int i = 0; i < items.Count; i++)
        {
            if (Prefs.GetInt(Progress.BoughtKey(i)) == 1)
            {
                buybuttons[i].SetActive(false);
                buypanels[i].SetActive(false);
                equipbuttons[i].SetActive(true);
                pricebackgrounds[i].SetActive(false);
            }
            if (Prefs.GetInt(Progress.Equipped) == i) ShowEquipped(i);
        }
    }

    public void buyitem(int index)
    {
        gold = Prefs.GetInt(Progress.AltinSayac);
        // A price that is not a whole number leaves everything as it was.
        if (!int.TryParse(prices[index].Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int price)) return;
        if (gold < price)
        {
            nocoins_animator?.SetTrigger("nocoins");
            if (index < nocoins_notes.Count) nocoins_notes[index].Show();
            return;
        }
        gold -= price;
        Prefs.SetInt(Progress.AltinSayac, gold);
        ShowGold();
        buybuttons[index].SetActive(false);
        buypanels[index].SetActive(false);
        equipbuttons[index].SetActive(true);
        pricebackgrounds[index].SetActive(false);
        Prefs.SetInt(Progress.BoughtKey(index), 1);
    }

    public void equipitem(int index)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (i == index)
            {
                ShowEquipped(i);
                Prefs.SetInt(Progress.Equipped, index);
            }
            else if (Prefs.GetInt(Progress.BoughtKey(i)) == 1)
            {
                buybuttons[i].SetActive(false);
                equipbuttons[i].SetActive(true);
                SetInteractable(equippedbuttons[i], true);
                equippedpanels[i].SetActive(false);
                equippedbuttons[i].SetActive(false);
            }
        }
        Equipped?.Invoke(index);
    }

    void ShowEquipped(int i)
    {
        equipbuttons[i].SetActive(false);
        equippedbuttons[i].SetActive(true);
        SetInteractable(equippedbuttons[i], false);
        equippedpanels[i].SetActive(true);
    }

    static void SetInteractable(SceneObject o, bool value)
    {
        if (o.GetComponent<UiButton>() is { } b) b.Interactable = value;
    }

    void ShowGold()
    {
        if (goldtext is not null) goldtext.Text = gold.ToString(CultureInfo.InvariantCulture);
    }
}
