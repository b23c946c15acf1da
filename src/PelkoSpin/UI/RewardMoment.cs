using System.Globalization;
using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// The moment of a grant of spins (check-in, video, offerwall): "+N" rises from where the spins came from,
/// coins fly from there into the spin counter one after another, and as the first lands the counter
/// bounces and the coin sound plays. Drawn above the popup that announces the grant. Every piece is made
/// when the scene is built, so a moment allocates nothing.
/// </summary>
public sealed class RewardMoment : Component
{
    public const float RiseSeconds = 1.3f;
    public const float FlightSeconds = 0.5f;
    public const float CoinGap = 0.07f;
    private const float RiseHeight = 110f;
    private const float BounceSeconds = 0.4f;
    private const float BounceDepth = 0.22f;
    private const int CachedPlusTexts = 100;
    private static readonly string[] PlusTexts = BuildPlusTexts();

    private Vector2 from;
    private float elapsed = -1f;
    private float bounce;
    private bool landed;

    /// <summary>The rising "+N".</summary>
    [Wired]
    public Text? Label { get; set; }

    /// <summary>The spin counter that the coins fly into and that bounces.</summary>
    [Wired]
    public Transform? Counter { get; set; }

    /// <summary>The mark on the counter the coins land on; read as they fly, since the counter moves along its row.</summary>
    [Wired]
    public Transform? Target { get; set; }

    /// <summary>Where a grant with no known origin (the offerwall's, seen at a login) starts, on the screen.</summary>
    public Vector2 DefaultSource { get; set; }

    [Wired]
    public SoundEffects? Sounds { get; set; }

    /// <summary>The flying coins, made hidden with the scene.</summary>
    public List<Image> Coins { get; } = [];

    /// <summary>A moment is under way.</summary>
    public bool IsPlaying => elapsed >= 0f;

    private float Length => MathF.Max(RiseSeconds, ((Coins.Count - 1) * CoinGap) + FlightSeconds + BounceSeconds);

    /// <summary>Plays the moment of <paramref name="amount"/> spins coming from <paramref name="source"/> (the screen centre of a control, or null for the default).</summary>
    public void Play(int amount, Vector2? source)
    {
        from = source ?? DefaultSource;
        elapsed = 0f;
        landed = false;
        if (Label is { } label)
        {
            label.Content = amount is >= 0 and < CachedPlusTexts ? PlusTexts[amount] : "+" + amount.ToString(CultureInfo.InvariantCulture);
            label.GameObject.SetActive(true);
        }

        foreach (var coin in Coins)
        {
            coin.GameObject.SetActive(true);
        }

        Pose();
    }

    protected override void Update()
    {
        if (bounce > 0f)
        {
            bounce = MathF.Max(0f, bounce - (Time.UnscaledDeltaTime / BounceSeconds));
            if (Counter is { } counter)
            {
                counter.LocalScale = new Vector2(1f + (BounceDepth * MathF.Sin(MathF.PI * (1f - bounce)) * bounce));
            }
        }

        if (elapsed < 0f)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Length)
        {
            Stop();
            return;
        }

        Pose();
    }

    protected override void OnDisable() => Stop();

    private static string[] BuildPlusTexts()
    {
        var texts = new string[CachedPlusTexts];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = "+" + i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }

    private static float EaseOut(float t) => 1f - ((1f - t) * (1f - t));

    private void Pose()
    {
        var layer = Transform;
        if (Label is { } label)
        {
            var t = Math.Clamp(elapsed / RiseSeconds, 0f, 1f);
            var pop = t < 0.15f ? 0.6f + (0.5f * (t / 0.15f)) : 1.1f - (0.1f * MathF.Min(1f, (t - 0.15f) / 0.15f));
            label.Transform.LocalPosition = layer.InverseTransformPoint(from - new Vector2(0f, RiseHeight * EaseOut(t)));
            label.Transform.LocalScale = new Vector2(pop);
            label.Color = label.Color.WithAlpha(t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f));
        }

        var start = layer.InverseTransformPoint(from);
        var end = layer.InverseTransformPoint(Target?.WorldPosition ?? start);

        // The coins arc up and over towards the counter, each from a little apart.
        var control = ((start + end) / 2f) + new Vector2(120f, -160f);
        for (var i = 0; i < Coins.Count; i++)
        {
            var coin = Coins[i];
            var t = (elapsed - (i * CoinGap)) / FlightSeconds;
            if (t < 0f || t >= 1f)
            {
                coin.Color = coin.Color.WithAlpha(0f);
                if (t >= 1f && !landed)
                {
                    landed = true;
                    bounce = 1f;
                    Sounds?.Play(Sound.Coin);
                }

                continue;
            }

            var spread = new Vector2(((i % 3) - 1) * 22f, ((i % 2) * 18f) - 9f) * (1f - t);
            var eased = t * t * (3f - (2f * t));
            var a = Vector2.Lerp(start + spread, control, eased);
            var b = Vector2.Lerp(control, end, eased);
            coin.Transform.LocalPosition = Vector2.Lerp(a, b, eased);
            coin.Transform.LocalScale = new Vector2(1f - (0.45f * eased));
            coin.Color = coin.Color.WithAlpha(1f);
        }
    }

    private void Stop()
    {
        elapsed = -1f;
        bounce = 0f;
        if (Counter is { } counter)
        {
            counter.LocalScale = Vector2.One;
        }

        Label?.GameObject.SetActive(false);
        foreach (var coin in Coins)
        {
            coin.GameObject.SetActive(false);
        }
    }
}
