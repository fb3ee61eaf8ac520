/*
 * Opens the shop screen on a prepared Prefs store and checks three things together: how each card
 * looks, what is stored, and what the gold counter reads. A test seeds Prefs, then calls Open,
 * then presses a control through ScreenKit.Click or calls buyitem or equipitem directly. LookOf
 * reduces the objects of one card to a single Look, and Looks takes the whole list so that a test
 * can compare it before and after an action. The scene, the store and the scripted input are
 * shared static state.
 */
using Stairfall.Platform;

namespace Stairfall.Tests.Screens;

using Shop = Stairfall.Shop;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which the shared engine, scenes and
/// Prefs depend on.
/// </summary>
[Collection("Engine")]
public class ShopTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this initializer resets the shared state
    /// before every one of them.
    /// </summary>
    readonly ScriptedInput input = ScreenKit.Reset();

    /// <summary>
    /// Mixed is the answer for a combination that fits none of the three proper states, so a
    /// half-updated card fails a comparison instead of passing as the nearest state.
    /// </summary>
    enum Look { NotOwned, Owned, Equipped, Mixed }

    /// <summary>
    /// Indices owned without a purchase. The purchase tests use 3, 4, 5, 11 and 19 because those
    /// are not in this list.
    /// </summary>
    static readonly int[] Free = [0, 1, 2, 12, 14, 15, 17];

    /// <summary>
    /// Seed Prefs before calling this, since the scene takes its state from there. The returned
    /// Shop belongs to the scene just opened, so a second visit needs a second call.
    /// </summary>
    static Shop Open()
    {
        ScreenKit.Open("Shop");
        return ShopScene.Current!.Shop;
    }

    static Look LookOf(Shop s, int i)
    {
        bool buy = s.buybuttons[i].ActiveSelf, panel = s.buypanels[i].ActiveSelf, price = s.pricebackgrounds[i].ActiveSelf;
        bool equip = s.equipbuttons[i].ActiveSelf, equipped = s.equippedbuttons[i].ActiveSelf, frame = s.equippedpanels[i].ActiveSelf;
        // The equipped button is a marker, not a control: the Equipped look also demands that it
        // cannot be pressed.
        bool marker = s.equippedbuttons[i].GetComponent<UiButton>()!.Interactable;
        if (buy && panel && price && !equip && !equipped && !frame) return Look.NotOwned;
        if (!buy && !panel && !price && equip && !equipped && !frame) return Look.Owned;
        if (!buy && !panel && !price && !equip && equipped && frame && !marker) return Look.Equipped;
        return Look.Mixed;
    }

    static Look[] Looks(Shop s) => Enumerable.Range(0, s.items.Count).Select(i => LookOf(s, i)).ToArray();

    [Fact]
    public void First_visit_owns_the_free_skins_and_wears_the_first()
    {
        var shop = Open();
        Assert.Equal(SkinArt.Count, shop.items.Count);
        Assert.Equal("0", shop.goldtext!.Text);
        for (int i = 0; i < shop.items.Count; i++)
        {
            // Index 0 is in Free too, so it has to be tested first: 0 gives Equipped, 1 gives
            // Owned, 3 gives NotOwned.
            var expected = i == 0 ? Look.Equipped : Free.Contains(i) ? Look.Owned : Look.NotOwned;
            Assert.True(expected == LookOf(shop, i), $"item {i}: {LookOf(shop, i)}");
            Assert.Equal(Free.Contains(i) ? 1 : 0, Prefs.GetInt("satinalindi" + i));
        }
        Assert.Equal("Baseball", SkinArt.Name(2));
    }

    [Fact]
    public void Every_priced_skin_has_a_whole_number_price()
    {
        var shop = Open();
        for (int i = 0; i < shop.items.Count; i++)
        {
            if (Free.Contains(i)) continue;
            Assert.True(int.TryParse(shop.prices[i].Text, out int p) && p > 0, $"item {i}: \"{shop.prices[i].Text}\"");
        }
    }

    [Fact]
    public void Buying_with_exactly_the_price_succeeds_and_does_not_equip()
    {
        int price = ShopScene.Price(3);
        // The boundary case: gold equal to the price must be enough and leave exactly 0.
        Prefs.SetInt("altinsayac", price);
        var shop = Open();
        ScreenKit.Click(input, shop.buybuttons[3]);

        Assert.Equal(0, Prefs.GetInt("altinsayac"));
        Assert.Equal(0, shop.gold);
        Assert.Equal("0", shop.goldtext!.Text);
        Assert.Equal(1, Prefs.GetInt("satinalindi3"));
        Assert.Equal(Look.Owned, LookOf(shop, 3));
        Assert.Equal(Look.Equipped, LookOf(shop, 0));
        // Skin 0 is worn by default with no stored number, so a missing key proves the purchase
        // did not equip anything.
        Assert.False(Prefs.HasKey("equipped"));
        Assert.Null(shop.nocoins_animator!.LastTrigger);
    }

    [Fact]
    public void One_gold_short_plays_nocoins_and_changes_nothing()
    {
        int price = ShopScene.Price(19);
        // The other side of the boundary: one below the price must be refused.
        Prefs.SetInt("altinsayac", price - 1);
        var shop = Open();
        var looks = Looks(shop);
        shop.buyitem(19);

        Assert.Equal("nocoins", shop.nocoins_animator!.LastTrigger);
        Assert.Equal(price - 1, Prefs.GetInt("altinsayac"));
        Assert.Equal((price - 1).ToString(), shop.goldtext!.Text);
        // HasKey is stricter than reading the value, because a stored 0 would also count as a
        // change.
        Assert.False(Prefs.HasKey("satinalindi19"));
        Assert.Equal(looks, Looks(shop));
    }

    // Every refusal note on the screen that has words up now, wherever the scene put it.
    static List<RefusalNote> NotesShowing(SceneObject root)
    {
        var list = new List<RefusalNote>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            // The alpha limit leaves out a note that is still fading in or already fading out.
            if (o.GetComponent<RefusalNote>() is { text.Text.Length: > 0 } n && o.GetComponent<UiRect>()!.Alpha > 0.9f) list.Add(n);
            foreach (var c in o.Transform.Children) Walk(c.Object);
        }
        Walk(root);
        return list;
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: an inner edge at 9.6 still counts as
    /// inside an outer edge at 10.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 1000)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Too_little_gold_says_so_on_the_buy_that_was_pressed(int w, int h)
    {
        // The size is set before Open so that the shop is laid out for this window from the start.
        input.ScreenWidth = w;
        input.ScreenHeight = h;
        var shop = Open();
        // The parent's rectangle is used so that the whole counter is kept clear, not just its
        // digits.
        var gold = shop.goldtext!.Object.Parent!.GetComponent<UiRect>()!.ScreenRect;
        // A card at the top left of the page, then one at the bottom right.
        foreach (int item in new[] { 3, 11 })
        {
            ScreenKit.Click(input, shop.buybuttons[item]);
            Engine.Step(10);
            // Single also proves that the note from the previous card is gone when the second card
            // is pressed.
            var note = Assert.Single(NotesShowing(SceneObject.Find("ShopCanvas")!));
            Assert.Equal(RefusalNote.NotEnoughGold, note.text!.Text);

            var at = note.GetComponent<UiRect>()!.ScreenRect;
            var buy = shop.buybuttons[item].GetComponent<UiRect>()!.ScreenRect;
            var card = shop.items[item].GetComponent<UiRect>()!.ScreenRect;
            Assert.True(Inside(buy, at), $"the note {at} does not cover the pressed BUY {buy}");
            Assert.True(Inside(at, card), $"the note {at} leaves its card {card}");
            // Two rectangles overlap only if they do so on both axes, so being apart on one axis
            // is enough to pass.
            Assert.False(at.X < gold.XMax && gold.X < at.XMax && at.Y < gold.YMax && gold.Y < at.YMax, "the note is on the gold counter");
            Assert.True(Inside(at, new Rect(0, 0, w, h)), $"the note {at} leaves the window");
            // It fades and leaves the card as it was.
            Engine.Step(160);
            Assert.Equal("", note.text.Text);
        }
        Assert.Equal("nocoins", shop.nocoins_animator!.LastTrigger);
    }

    /// <summary>
    /// 99999999999 is the overflow case: it is all digits but exceeds int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("free")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_price_that_is_not_a_whole_number_leaves_everything_unchanged(string text)
    {
        Prefs.SetInt("altinsayac", 5000);
        var shop = Open();
        // The label is changed after opening because buyitem takes the price from its text at the
        // moment of purchase.
        shop.prices[5].Text = text;
        var looks = Looks(shop);
        var store = Prefs.Snapshot();
        shop.buyitem(5);

        Assert.Equal(looks, Looks(shop));
        Assert.Equal(store, Prefs.Snapshot());
        Assert.Equal("5000", shop.goldtext!.Text);
        Assert.Null(shop.nocoins_animator!.LastTrigger);
    }

    [Fact]
    public void Equipping_moves_the_look_and_survives_a_new_visit()
    {
        var shop = Open();
        // Card 12 is on the second page, so the page is turned and a frame run before the click.
        ShopScene.Current!.Pages.Next();
        Engine.Step();
        ScreenKit.Click(input, shop.equipbuttons[12]);
        Assert.Equal(12, Prefs.GetInt("equipped"));
        Assert.Equal(Look.Equipped, LookOf(shop, 12));
        Assert.Equal(Look.Owned, LookOf(shop, 0));
        Assert.Equal(12, ShopScene.Current!.Preview.shown);
        var looks = Looks(shop);

        // Going through the menu discards the shop scene, so the second visit can only get its
        // looks from the store.
        Engine.LoadFirstScene("mainmenu");
        Engine.Step();
        var again = Open();
        Assert.Equal(looks, Looks(again));
        // Pages count from 0: the shop reopens on the page that holds the equipped skin.
        Assert.Equal(1, ShopScene.Current!.Pages.page);
    }

    [Fact]
    public void Equipping_the_equipped_skin_changes_nothing()
    {
        Prefs.SetInt("equipped", 2);
        var shop = Open();
        var looks = Looks(shop);
        var store = Prefs.Snapshot();
        shop.equipitem(2);
        Assert.Equal(looks, Looks(shop));
        Assert.Equal(store, Prefs.Snapshot());
    }

    [Fact]
    public void An_equipped_skin_that_is_not_owned_still_shows_equipped()
    {
        // Skin 9 is neither free nor bought here. Only the marker and frame are checked below, as
        // the full Equipped look also needs the buying parts hidden.
        Prefs.SetInt("equipped", 9);
        var shop = Open();
        Assert.True(shop.equippedbuttons[9].ActiveSelf);
        Assert.True(shop.equippedpanels[9].ActiveSelf);
        Assert.Equal(Look.Owned, LookOf(shop, 0));
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void An_equipped_number_with_no_skin_opens_the_shop_and_the_menu_on_the_classic_ball(int equipped)
    {
        Prefs.SetInt("equipped", equipped);
        var shop = Open();
        Assert.DoesNotContain(Look.Equipped, Looks(shop));
        Assert.Equal(0, ShopScene.Current!.Preview.shown);
        Assert.Equal(0, ShopScene.Current!.Pages.page);

        // Equipping a skin puts things right.
        shop.equipitem(1);
        Assert.Equal(Look.Equipped, LookOf(shop, 1));
        Assert.Equal(1, Prefs.GetInt("equipped"));

        // equipitem stored 1 above, so the number without a skin has to be put back before the
        // menu reads it.
        Prefs.SetInt("equipped", equipped);
        ScreenKit.Open("mainmenu");
        Assert.Same(SkinPictures.Texture(0), MainMenuScene.Current!.Ball.GetComponent<MeshRenderer>()!.Material.Texture);
    }

    [Fact]
    public void Gold_spent_in_the_shop_shows_in_the_main_menu()
    {
        Prefs.SetInt("altinsayac", 1000);
        var shop = Open();
        shop.buyitem(4);
        ScreenKit.Click(input, ScreenKit.Under(SceneObject.Find("ShopCanvas")!, "back_button"));
        Assert.Equal("mainmenu", Scenes.ActiveName);
        // The menu gets a frame to run before its gold label is read.
        Engine.Step();
        Assert.Equal((1000 - ShopScene.Price(4)).ToString(), MainMenuScene.Current!.Gold.altin!.Text);
    }
}
