using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// The shop "Shop": a turning 3D ball shows the chosen skin; below it the skins' cards, 12 to a page.
/// A card holds the item's objects the shop switches: buy button, buy panel (a veil over the picture),
/// price background with the price, equip button, equipped button and equipped panel (a gold frame).
/// </summary>
internal static class ShopScene
{
    public const string SceneName = "Shop";
    public const int Columns = 4, Rows = 3, PerPage = Columns * Rows;

    /// <summary>Prices of the skins that are not free, by item number.</summary>
    static readonly Dictionary<int, int> PriceOf = new()
    {
        [3] = 100, [4] = 150, [5] = 200, [6] = 250, [7] = 300, [8] = 400, [9] = 500,
        [10] = 600, [11] = 750, [13] = 900, [16] = 1000, [18] = 1250, [19] = 1500,
    };

    /// <summary>The price of an item, 0 for a free one.</summary>
    public static int Price(int item) => PriceOf.TryGetValue(item, out int p) ? p : 0;

    /// <summary>What the last build made (tests).</summary>
    public static Refs? Current { get; internal set; }

    public sealed class Refs
    {
        public Shop Shop = null!;
        public ShopPreview Preview = null!;
        public ShopPages Pages = null!;
        public menugecisleri Navigation = null!;
        public UiText PreviewName = null!;
        public Camera Camera = null!;
    }

    public static void Build()
    {
        var r = new Refs();
        Current = r;
        UiKit.Background("cloud_pudra");
        BuildWorld(r);

        var canvas = UiKit.Canvas("ShopCanvas");
        var safe = UiKit.SafePanel(canvas);
        r.Navigation = UiKit.Navigation();

        var top = new Vector2(0.5f, 1f);
        UiKit.Header(safe, r.Navigation, "SHOP", -20, 280);
        var goldText = UiKit.GoldPill(safe, new Vector2(1, 1), new Vector2(-125, -80));
        var goldPill = goldText.Object.Parent!;
        var nocoins = goldPill.AddComponent(new Animator());
        nocoins.On("nocoins", new UiAnimation(UiAnimationKind.Shake, 0.55f, 1.4f));

        // The ball turns in the clear space under the header; its name sits on a plate below it. In a
        // wide window the ball and its plate stand left of the cards.
        var middle = new Vector2(0.5f, 0.5f);
        var slot = UiKit.Node(safe, "preview_slot", top, new Vector2(0, -280), new Vector2(300, 240));
        UiKit.Wide(slot, middle, new Vector2(-390, 60), new Vector2(320, 320));
        r.Preview.Object.Parent!.AddComponent(new SitInSlot
        {
            slot = slot.GetComponent<UiRect>(),
            camera = r.Camera,
            distance = 10f,
            size = new Vector2(ShopPreview.Size * 1.12f),
        });
        var plate = UiKit.Panel(safe, "preview_plate", top, new Vector2(0, -438), new Vector2(280, 58), UiKit.Glass, 29f);
        UiKit.Wide(plate, middle, new Vector2(-390, -165));
        r.PreviewName = UiKit.FillLabel(plate, "preview_name", "", 36);

        var shopObject = new SceneObject("Shop");
        r.Shop = shopObject.AddComponent(new Shop { goldtext = goldText, nocoins_animator = nocoins });

        var pages = new List<SceneObject>();
        var grid = UiKit.Node(safe, "grid", new Vector2(0.5f, 1f), new Vector2(0, -480 - 360), new Vector2(720, 720));
        UiKit.Wide(grid, top, new Vector2(GridX, -510));
        for (int p = 0; p * PerPage < SkinArt.Count; p++)
        {
            var page = UiKit.Fill(grid, "page" + (p + 1));
            pages.Add(page);
            for (int k = 0; k < PerPage && p * PerPage + k < SkinArt.Count; k++)
            {
                var pos = new Vector2((k % Columns - (Columns - 1) / 2f) * 178f, ((Rows - 1) / 2f - k / Columns) * 240f);
                Card(page, p * PerPage + k, pos, r);
            }
        }

        var bottom = new Vector2(0.5f, 0f);
        var prev = UiKit.IconButton(safe, "previous_page", UiIcons.ArrowLeft, UiKit.Blue, bottom, new Vector2(-210, 68), 88);
        var next = UiKit.IconButton(safe, "next_page", UiIcons.ArrowRight, UiKit.Blue, bottom, new Vector2(210, 68), 88);
        var pageLabel = UiKit.Label(safe, "page_label", "1 / 2", 42, bottom, new Vector2(0, 68), new Vector2(240, 80));
        UiKit.Wide(prev.Object, bottom, new Vector2(GridX - 210, 68));
        UiKit.Wide(next.Object, bottom, new Vector2(GridX + 210, 68));
        UiKit.Wide(pageLabel.Object, bottom, new Vector2(GridX, 68));
        r.Pages = grid.AddComponent(new ShopPages { pages = pages, previous = prev, next = next, label = pageLabel });
        prev.Bind(r.Pages.Previous);
        next.Bind(r.Pages.Next);

        r.Shop.Equipped = item => r.Preview.Show(item);
        r.Preview.nameText = r.PreviewName;
        UiKit.FrameRate();
    }

    // In a wide window the cards stand right of the middle, the ball left of them.
    const float GridX = 200f;

    static void BuildWorld(Refs r)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10f);
        // The ball is fitted to its slot, so the view need not widen in a narrow window.
        r.Camera = cam.AddComponent(new Camera { FieldOfView = 40f, Near = 0.3f, Far = 100f, ReferenceAspect = 0f });

        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = PlayScene.LookRotation(new Vector3(0.45f, -0.7f, 0.6f), Vector3.UnitY);
        light.AddComponent(new DirectionalLight { Intensity = 1.1f, Ambient = new Color(0.55f, 0.55f, 0.62f) });

        // The stand keeps the ball in its slot between the header and the cards; the ball turns and pops on it.
        var stand = new SceneObject("preview_stand");
        var ball = new SceneObject("preview_ball", stand);
        ball.Transform.LocalScale = new Vector3(ShopPreview.Size);
        var renderer = ball.AddComponent(new MeshRenderer
        {
            Mesh = Mesh.Sphere,
            Material = new Material("previewball", Color.White) { Gloss = 0.55f },
        });
        r.Preview = ball.AddComponent(new ShopPreview { ball = renderer });
    }

    /// <summary>One item's card; its objects join the shop's parallel lists at index item.</summary>
    static void Card(SceneObject page, int item, Vector2 position, Refs r)
    {
        var shop = r.Shop;
        var root = UiKit.Node(page, "item" + item.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), position, new Vector2(164, 230));
        shop.items.Add(root);

        var frame = UiKit.Fill(root, "equipped_panel", -7, -7, -7, -7);
        frame.AddComponent(new UiImage { Color = UiKit.Gold, CornerRadius = 34f, DropShadow = true, RaycastTarget = false });
        frame.SetActive(false);
        shop.equippedpanels.Add(frame);

        // The face is a button too: pressing a card shows its skin on the big ball.
        var face = UiKit.Fill(root, "face");
        face.AddComponent(new UiImage { Color = UiKit.Card, CornerRadius = 28f, DropShadow = true });
        // The keys go between the cards' BUY and EQUIP, which show the skin as well.
        face.AddComponent(new UiButton { Focusable = false }).Bind(() => r.Preview.Show(item));

        var topAnchor = new Vector2(0.5f, 1f);
        UiKit.Icon(root, "picture", SkinPictures.Disc(item), topAnchor, new Vector2(0, -66), new Vector2(110, 110));
        var veil = UiKit.Node(root, "buy_panel", topAnchor, new Vector2(0, -66), new Vector2(110, 110));
        veil.AddComponent(new UiImage { Color = new Color(0.1f, 0.08f, 0.2f, 0.38f), CornerRadius = 55f, RaycastTarget = false });
        UiKit.Icon(veil, "padlock", UiIcons.Lock, new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(40, 40));
        shop.buypanels.Add(veil);

        UiKit.Label(root, "name", SkinArt.Name(item), 25, topAnchor, new Vector2(0, -142), new Vector2(160, 34), UiKit.Ink, shadow: false);

        var priceBack = UiKit.Panel(root, "price_background", topAnchor, new Vector2(0, -100), new Vector2(128, 42),
            new Color(0.13f, 0.12f, 0.24f, 0.88f), 21f, shadow: false);
        UiKit.Icon(priceBack, "coin", UiIcons.Coin, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(32, 32));
        var price = UiKit.Label(priceBack, "price", Price(item).ToString(CultureInfo.InvariantCulture), 30, new Vector2(0, 0.5f),
            new Vector2(80, 0), new Vector2(84, 40), UiKit.Gold);
        shop.pricebackgrounds.Add(priceBack);
        shop.prices.Add(price);

        var bottom = new Vector2(0.5f, 0f);
        var buy = UiKit.Button(root, "buy_button", "BUY", UiKit.Green, bottom, new Vector2(0, 36), new Vector2(140, 54), () =>
        {
            r.Preview.Show(item);
            shop.buyitem(item);
        }, 32);
        buy.FocusFirst = true;
        shop.buybuttons.Add(buy.Object);
        // The refusal's words, on the BUY that was pressed: a red plate as wide as the card, a little
        // taller than the button, so the two lines read at a size of their own.
        var note = RefusalNote.Over(buy.Object, 24, 22f);
        note.GetComponent<UiRect>()!.Stretch(-12, -9, -12, -9);
        note.text!.Object.GetComponent<UiRect>()!.Stretch(8, 0, 8, 0);
        shop.nocoins_notes.Add(note);

        var equip = UiKit.Button(root, "equip_button", "EQUIP", UiKit.Blue, bottom, new Vector2(0, 36), new Vector2(140, 54),
            () => shop.equipitem(item), 30);
        equip.FocusFirst = true;
        equip.Object.SetActive(false);
        shop.equipbuttons.Add(equip.Object);

        // The marker's own image is clear, so the dimming of a switched-off button does not grey its gold pill.
        var equipped = UiKit.Node(root, "equipped_button", bottom, new Vector2(0, 36), new Vector2(140, 54));
        equipped.AddComponent(new UiImage { Color = Color.Clear });
        equipped.AddComponent(new UiButton { ClickSound = null });
        var pill = UiKit.Fill(equipped, "pill");
        pill.AddComponent(new UiImage { Color = UiKit.Gold, CornerRadius = 20f, DropShadow = true, RaycastTarget = false });
        UiKit.FillLabel(pill, "text", "IN USE", 28, UiKit.Ink, shadow: false);
        equipped.SetActive(false);
        shop.equippedbuttons.Add(equipped);
    }
}

/// <summary>The shop's big ball: it wears the chosen skin and turns slowly, on real time.</summary>
internal sealed class ShopPreview : Behaviour
{
    public MeshRenderer? ball;
    public UiText? nameText;
    /// <summary>The ball's size in world units.</summary>
    public const float Size = 1.2f;

    public int shown = -1;
    float pop;

    protected override void Start()
    {
        if (shown < 0) Show(Prefs.GetInt(Progress.Equipped));
    }

    /// <summary>Puts a skin on the ball.</summary>
    public void Show(int item)
    {
        item = SkinPictures.Clamp(item);
        if (shown != item) pop = 1f;
        shown = item;
        if (ball is not null) ball.Material.Texture = SkinPictures.Texture(item);
        if (nameText is not null) nameText.Text = SkinArt.Name(item);
    }

    protected override void Update()
    {
        float dt = GameTime.UnscaledDeltaTime;
        Transform.Rotate(0, 35f * dt, 0);
        pop = MathF.Max(0, pop - dt * 4f);
        float s = Size * (1f + 0.12f * MathF.Sin(pop * MathF.PI));
        Transform.LocalScale = new Vector3(s);
    }
}

/// <summary>Shows one page of shop cards at a time; opens on the page of the equipped skin.</summary>
internal sealed class ShopPages : Pages
{
    protected override void Start()
    {
        Show(SkinPictures.Clamp(Prefs.GetInt(Progress.Equipped)) / ShopScene.PerPage);
        // The page shown was painted as the shop loaded; the other pages are painted while it is looked at.
        if (!Engine.Headless) SkinPictures.PaintAhead();
    }
}
