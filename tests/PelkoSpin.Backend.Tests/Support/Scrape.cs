using System.Globalization;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>One answer of <c>/metrics</c> in Prometheus's text format, read as a monitoring system reads it.</summary>
internal sealed class Scrape(string text)
{
    public string Text { get; } = text;

    public static async Task<Scrape> OfAsync(HttpClient http, string path = "/metrics")
    {
        using var response = await http.GetAsync(path);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType, StringComparison.Ordinal);
        return new Scrape(await response.Content.ReadAsStringAsync());
    }

    /// <summary>The samples of <paramref name="name"/> whose labels include every one of <paramref name="labels"/>, added up; 0 when there is none.</summary>
    public double Sum(string name, params (string Label, string Value)[] labels) =>
        Samples(name).Where(sample => labels.All(label => sample.Labels.Contains($"{label.Label}=\"{label.Value}\"", StringComparison.Ordinal)))
            .Sum(sample => sample.Value);

    /// <summary>Whether any sample of <paramref name="name"/> is there at all.</summary>
    public bool Has(string name) => Samples(name).Any();

    private IEnumerable<(string Labels, double Value)> Samples(string name)
    {
        foreach (var line in Text.Split('\n'))
        {
            if (line.StartsWith('#') || !line.StartsWith(name, StringComparison.Ordinal) || line.Length == name.Length ||
                (line[name.Length] != '{' && line[name.Length] != ' '))
            {
                continue;
            }

            var end = line[name.Length] == '{' ? EndOfLabels(line, name.Length) : name.Length;
            var value = line[end..].Trim().Split(' ')[0];
            yield return (line[name.Length..end], double.Parse(value, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Where the label set that opens at <paramref name="open"/> ends; a quoted value may hold braces (a route's "{id}").</summary>
    private static int EndOfLabels(string line, int open)
    {
        var quoted = false;
        for (var i = open; i < line.Length; i++)
        {
            switch (line[i])
            {
                case '\\' when quoted:
                    i++;
                    break;
                case '"':
                    quoted = !quoted;
                    break;
                case '}' when !quoted:
                    return i + 1;
            }
        }

        return line.Length;
    }
}
