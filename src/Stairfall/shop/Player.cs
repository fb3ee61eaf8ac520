using Stairfall.Platform;

namespace Stairfall;

/// <summary>Picks up coins that enter its 2D trigger: a small burst to the counter and a floating number.</summary>
internal sealed class Player : Behaviour
{
    public SceneObject? coinNumTemplate;
    CoinsManager? coinsManager;

    protected override void Start() => coinsManager = CoinsManager.FindFirst();

    protected override void TriggerEnter2D(Collider2D other)
    {
        var coin = other.Object;
        if (coin.Tag != "coin") return;
        var at = coin.Transform.Position;
        coinsManager?.AddCoins(at, 7);
        SceneObject.Destroy(coin);
        if (coinNumTemplate is null) return;
        var number = SceneObject.Instantiate(coinNumTemplate, at);
        SceneObject.Destroy(number, 1f);
    }
}
