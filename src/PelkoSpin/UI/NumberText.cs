using System.Globalization;

namespace PelkoSpin.UI;

/// <summary>Decimal texts of small whole numbers, made once, so that counters update without allocating.</summary>
public static class NumberText
{
    private const int Cached = 1000;
    private static readonly string[] Texts = Build();

    public static string Of(int value)
        => value is >= 0 and < Cached ? Texts[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] Build()
    {
        var texts = new string[Cached];
        for (var i = 0; i < Cached; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
