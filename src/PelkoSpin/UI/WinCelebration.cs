using System.Collections;
using System.Globalization;
using System.Numerics;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.UI;

/// <summary>
/// The moment of a win: the winning sector under the pointer pulses, coins and confetti burst out of the
/// wheel, and the amount counts up in large type in the congratulations popup. Everything it needs is
/// made when the scene is built, so a celebration allocates nothing.
/// </summary>
public sealed class WinCelebration : Component
{
    public const float CountSeconds = 1.2f;
    private const float PulseSeconds = 4f;
    private const float PulseHertz = 2.5f;
    private const int BurstPieces = 130;
    private const int BurstCoins = 50;
    private static readonly Color[] CoinGold = [new(1f, 0.8f, 0.2f), new(1f, 0.86f, 0.35f)];
    private static readonly Color[] Confetti =
    [
        new(1f, 0.78f, 0.16f), new(1f, 0.9f, 0.45f), new(0.96f, 0.26f, 0.42f), new(0.3f, 0.75f, 1f), new(0.45f, 0.9f, 0.5f),
    ];

    private Image? pulsing;
    private Color restingColor;
    private float pulseLeft;
    private double amount;
    private string finalText = string.Empty;
    private float counted;
    private bool sentenceMoved;
    private (Vector2 Position, Vector2 Size) sentenceRest;

    [Wired]
    public Particles? Burst { get; set; }

    /// <summary>Where the burst starts, in the burst's local space (the wheel's centre).</summary>
    public Vector2 BurstOrigin { get; set; }

    /// <summary>The large amount in the popup; shown while the popup shows a win.</summary>
    [Wired]
    public Text? Amount { get; set; }

    /// <summary>Shows the popup the amount is part of.</summary>
    [Wired]
    public GameObject? Popup { get; set; }

    /// <summary>The popup's sentence, moved up into <see cref="SentenceBand"/> while the amount shows under it.</summary>
    [Wired]
    public Text? Information { get; set; }

    /// <summary>Pops the popup in and out.</summary>
    [Wired]
    public PopupMotion? PopupMotion { get; set; }

    /// <summary>Where the sentence goes above the amount, from the popup frame's top-left corner.</summary>
    public (float X, float Y, float Width, float Height) SentenceBand { get; set; }

    /// <summary>Pulses <paramref name="sector"/> and throws the burst.</summary>
    public void Celebrate(Image? sector)
    {
        Stop();
        pulsing = sector;
        if (sector is not null)
        {
            restingColor = sector.Color;
            pulseLeft = PulseSeconds;
        }

        Burst?.Burst(BurstPieces, BurstOrigin, 900f, 2.2f, new Vector2(16f, 9f), Confetti);
        Burst?.Burst(BurstCoins, BurstOrigin, 820f, 2.4f, new Vector2(26f, 26f), CoinGold, round: true);
    }

    /// <summary>Counts the amount up from 0 in the popup that is showing now.</summary>
    public void CountUp(double won)
    {
        if (Amount is null)
        {
            return;
        }

        amount = won;
        finalText = won.ToString("0.##", CultureInfo.InvariantCulture);
        counted = 0f;
        Amount.Content = NumberText.Of(0);
        Row.SetActive(true);
        if (Information is { } sentence && !sentenceMoved)
        {
            sentenceRest = (sentence.Transform.LocalPosition, sentence.Transform.Size);
            var (x, y, width, height) = SentenceBand;
            sentence.Transform.SetRect(x, y, width, height);
            sentenceMoved = true;
        }
    }

    protected override void Update()
    {
        if (pulsing is not null)
        {
            pulseLeft -= Time.UnscaledDeltaTime;
            if (pulseLeft <= 0f)
            {
                Stop();
            }
            else
            {
                var glow = 0.5f + (0.5f * MathF.Sin(pulseLeft * PulseHertz * MathF.Tau));
                pulsing.Color = Lerp(restingColor, Color.White, 0.55f * glow);
            }
        }

        if (Amount is { } label && Row.ActiveSelf)
        {
            // Gone with its popup, and already as it starts to go: the next popup may open over it.
            if (Popup is not { ActiveSelf: true } || PopupMotion is { IsClosing: true })
            {
                HideAmount();
            }
            else if (counted < CountSeconds)
            {
                // Whole steps come from the cached number texts; the exact amount shows at the end.
                counted = MathF.Min(CountSeconds, counted + Time.UnscaledDeltaTime);
                label.Content = counted >= CountSeconds ? finalText : NumberText.Of((int)(amount * Easing(counted / CountSeconds)));
            }
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>The row that holds the amount and its coins.</summary>
    private GameObject Row => Amount!.GameObject.Parent ?? Amount.GameObject;

    private void HideAmount()
    {
        Row.SetActive(false);
        if (sentenceMoved && Information is { } sentence)
        {
            sentence.Transform.LocalPosition = sentenceRest.Position;
            sentence.Transform.Size = sentenceRest.Size;
            sentenceMoved = false;
        }
    }

    private static float Easing(float t) => 1f - ((1f - t) * (1f - t) * (1f - t));

    private static Color Lerp(Color from, Color to, float t)
        => new(from.R + ((to.R - from.R) * t), from.G + ((to.G - from.G) * t), from.B + ((to.B - from.B) * t), from.A);

    private void Stop()
    {
        if (pulsing is not null)
        {
            pulsing.Color = restingColor;
            pulsing = null;
        }
    }
}
