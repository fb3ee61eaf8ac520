using System.Globalization;
using System.Numerics;
using Stairfall.Platform;

namespace Stairfall;

/// <summary>
/// Flies a burst of coins to the gold counter and, 1.2 game seconds later, adds the level's gold to the
/// player's gold. The coins come from a pool filled once, so a burst never creates or destroys anything.
/// </summary>
internal sealed class CoinsManager : Behaviour
{
    static readonly List<CoinsManager> live = new();

    public UiText? coinUIText;
    public SceneObject? animatedCoinTemplate;
    public SceneObject? target;
    public int maxCoins;
    readonly Queue<SceneObject> coinsQueue;
    public float minAnimDuration;
    public float maxAnimDuration;
    public Ease easeType;
    public float spread;
    Vector3 targetPosition;
    int _c;
    public UiText? altintext;
    Vector3 collectedcoinposition1;
    int amount1;

    public CoinsManager()
    {
        coinsQueue = new Queue<SceneObject>();
        amount1 = 15;
    }

    /// <summary>A coin count shown on <see cref="coinUIText"/> when written.</summary>
    public int Coins
    {
        get => _c;
        set
        {
            _c = value;
            if (coinUIText is not null) coinUIText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Idle coins waiting in the pool (tests).</summary>
    internal int IdleCoins => coinsQueue.Count;

    /// <summary>Where the coins fly to, taken once at creation (tests).</summary>
    internal Vector3 TargetPosition => targetPosition;

    /// <summary>The first enabled manager of the loaded scene, or null.</summary>
    internal static CoinsManager? FindFirst() => live.Count > 0 ? live[0] : null;

    protected override void Created()
    {
        // Where the level-end burst starts: z is the float just below -15.18, as the scene was authored.
        collectedcoinposition1 = new Vector3(-0.5f, 6.5f, -15.179996f);
        // Taken once: the counter does not move while a level is played.
        targetPosition = target?.Transform.Position ?? Vector3.Zero;
        PrepareCoins();
    }

    protected override void OnEnable() { if (!live.Contains(this)) live.Add(this); }
    protected override void OnDisable() => live.Remove(this);

    protected override void Start()
    {
        amount1 = 15;
        // A new run of the play scene starts with no level gold, whatever an earlier run left.
        Prefs.SetInt(Progress.BuBolumkiAltinSayisi, 0);
    }

    protected override void Update()
    {
        if (Ziplama.coincollect)
        {
            Animate(collectedcoinposition1, amount1);
            Ziplama.coincollect = false;
        }
    }

    public void PrepareCoins()
    {
        if (animatedCoinTemplate is null) return;
        for (int i = 0; i < maxCoins; i++)
        {
            var coin = SceneObject.Instantiate(animatedCoinTemplate);
            coin.Transform.SetParent(Transform);
            coin.SetActive(false);
            coinsQueue.Enqueue(coin);
        }
    }

    void Animate(Vector3 collectedCoinPosition, int amount)
    {
        for (int i = 0; i < amount; i++)
        {
            // An empty pool skips the coin: the burst looks smaller, the credit is the same.
            if (coinsQueue.Count == 0) continue;
            var coin = coinsQueue.Dequeue();
            coin.SetActive(true);
            float x = GameRandom.Range(-spread, spread);
            float y = GameRandom.Range(-spread, spread);
            coin.Transform.Position = collectedCoinPosition + new Vector3(x, y, 0);
            float duration = GameRandom.Range(minAnimDuration, maxAnimDuration);
            Tween.Move(coin.Transform, targetPosition, duration, easeType, () =>
            {
                coin.SetActive(false);
                coinsQueue.Enqueue(coin);
            });
        }
        // Every burst credits once, however many coins actually flew.
        Invoke(nameof(coinanimationdelay), 1.2f);
    }

    /// <summary>Launches a burst for another component (a pickup).</summary>
    public void AddCoins(Vector3 collectedCoinPosition, int amount) => Animate(collectedCoinPosition, amount);

    /// <summary>The credit: the level's gold joins the player's gold, and the label shows the new total.</summary>
    public void coinanimationdelay()
    {
        int total = Progress.AddGold(Progress.AltinSayac, Prefs.GetInt(Progress.BuBolumkiAltinSayisi));
        if (altintext is not null) altintext.Text = total.ToString(CultureInfo.InvariantCulture);
    }
}
