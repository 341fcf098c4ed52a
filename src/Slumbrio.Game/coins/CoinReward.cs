using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Game_Data.Scripts.Gameplay;

/// <summary>
/// The level-end coin burst: ready, hidden coin images fly from this element to the coin counter, each
/// destroyed on landing. Decoration only; the balance changes through the wallet.
/// </summary>
public class CoinReward : Component
{
    public SceneObject? animatedCoinTemplate;
    public Transform? target;
    public int maxCoins = 25;
    private Queue<SceneObject> _coinsQueue = new();
    public float minAnimDuration = 0.6f;
    public float maxAnimDuration = 1.2f;
    public Ease easeType = Ease.InOutBack;
    public float spread = 90f;
    private int _c;

    /// <summary>Where every coin lands: its anchored position under <see cref="target"/>.</summary>
    public Vector2 destination = new(-200f, -49.2f);

    /// <summary>Coins that have landed.</summary>
    public int Coins
    {
        get => _c;
        set => _c = value;
    }

    internal int Queued => _coinsQueue.Count;

    protected override void OnCopied() => _coinsQueue = new Queue<SceneObject>();

    protected override void OnStarted()
    {
        PrepareCoins();
        AddCoins(25);
    }

    /// <summary>Makes <see cref="maxCoins"/> more hidden coins ahead of a burst.</summary>
    public void PrepareCoins()
    {
        if (animatedCoinTemplate == null) return;
        var from = UiPlacement.PositionOf(SceneObject);
        for (int i = 0; i < maxCoins; i++)
        {
            var coin = Engine.Instantiate(animatedCoinTemplate, target);
            UiPlacement.MoveTo(coin, from);
            coin.Transform.LocalScale = Vector3.One;
            coin.SetActive(false);
            _coinsQueue.Enqueue(coin);
        }
    }

    public void AddCoins(int amount)
    {
        GetComponent<AudioSource>()?.Play();
        Animate(UiPlacement.PositionOf(SceneObject), amount);
    }

    /// <summary>Flies up to <paramref name="amount"/> queued coins; more than queued are skipped.</summary>
    public void Animate(Vector3 collectedCoinPosition, int amount)
    {
        for (int i = 0; i < amount; i++)
        {
            if (_coinsQueue.Count == 0) continue;
            var coin = _coinsQueue.Dequeue();
            if (coin.IsDestroyed) continue;
            coin.SetActive(true);
            float r = Engine.Random.RangeInclusive(-spread, spread);
            UiPlacement.MoveTo(coin, new Vector3(collectedCoinPosition.X + r, collectedCoinPosition.Y, collectedCoinPosition.Z));
            float duration = Engine.Random.RangeInclusive(minAnimDuration, maxAnimDuration);
            Fly(coin, duration).SetEase(easeType).OnComplete(() =>
            {
                coin.SetActive(false);
                Engine.Destroy(coin);
                _c++;
            });
        }
    }

    private TweenHandle Fly(SceneObject coin, float duration)
    {
        var el = coin.GetComponent<UiElement>();
        if (el != null) return el.TweenAnchorPos(destination, duration);
        return coin.Transform.TweenLocalMove(new Vector3(destination, 0), duration);
    }
}
