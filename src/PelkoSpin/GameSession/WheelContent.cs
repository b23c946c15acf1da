using System.Text.Json;
using System.Text.Json.Serialization;
using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>
/// The wheel's authored content: the eight prize sectors in login order and the losing sectors, each
/// with the rotation at which it rests under the pointer, its colour and (prizes) its starting value.
/// </summary>
public sealed class WheelContent
{
    public const int PrizeCount = 8;
    public const string FileName = "wheel.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public SpinRotation Rotation { get; init; } = SpinRotation.Clockwise;

    public List<SectorEntry> Prizes { get; init; } = [];

    public List<SectorEntry> Losses { get; init; } = [];

    public string LossLabel { get; init; } = string.Empty;

    /// <summary>The turning direction of the wheel.</summary>
    public enum SpinRotation
    {
        Clockwise = 0,
        CounterClockwise = 1,
    }

    /// <summary>Reads and checks the wheel's content file.</summary>
    /// <exception cref="InvalidDataException">The file is malformed or describes an unusable wheel.</exception>
    public static WheelContent Load(ContentStore content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Parse(content.ReadText(FileName));
    }

    public static WheelContent Parse(string json)
    {
        WheelContent? wheel;
        try
        {
            wheel = JsonSerializer.Deserialize<WheelContent>(json, Options);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"{FileName} is not valid: {exception.Message}", exception);
        }

        if (wheel is null)
        {
            throw new InvalidDataException($"{FileName} is empty.");
        }

        wheel.Check();
        return wheel;
    }

    private void Check()
    {
        if (Prizes.Count != PrizeCount)
        {
            throw new InvalidDataException($"{FileName} must list {PrizeCount} prize sectors, not {Prizes.Count}.");
        }

        var seen = new HashSet<double>();
        foreach (var entry in Prizes.Concat(Losses))
        {
            if (entry.Angle is <= 0 or > 360)
            {
                throw new InvalidDataException($"{FileName}: the sector angle {entry.Angle} is not in (0, 360].");
            }

            if (!seen.Add(entry.Angle % 360))
            {
                throw new InvalidDataException($"{FileName}: two sectors rest at the angle {entry.Angle}.");
            }

            _ = entry.FillColor;
            _ = entry.TextColor;
        }
    }

    /// <summary>One sector of the wheel.</summary>
    public sealed class SectorEntry
    {
        public double Angle { get; init; }

        public double Pko { get; init; }

        public string Color { get; init; } = "#5B2A9E";

        public string Text { get; init; } = "#FFFFFF";

        public Color FillColor => ParseColor(Color);

        public Color TextColor => ParseColor(Text);

        private static Color ParseColor(string hex)
        {
            try
            {
                return Engine.Color.FromHex(hex);
            }
            catch (FormatException exception)
            {
                throw new InvalidDataException($"{FileName}: {exception.Message}", exception);
            }
        }
    }
}
