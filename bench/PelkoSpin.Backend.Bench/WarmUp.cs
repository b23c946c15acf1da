using System.Globalization;
using System.Text.RegularExpressions;

namespace PelkoSpin.Backend.Bench;

/// <summary>
/// The load before a row is measured, until the backends under it run the code they will keep. The .NET runtime
/// compiles a method quickly first and again, optimised with what it has seen, once the method has run often
/// enough; on one processor under load that takes a minute or more, in bursts, and a row measured meanwhile
/// measures the compiler. The warm-up runs the pairs in windows and ends once the backends' compilers (their
/// <c>dotnet_jit_compiled_methods_total</c> on /metrics) finished fewer than <see cref="QuietMethods"/> methods in
/// each of <see cref="QuietWindows"/> windows in a row, no sooner than the least warm-up asked for and no later
/// than <see cref="Longest"/>. Without metrics it is the least warm-up.
/// </summary>
internal sealed partial class WarmUp(HttpClient scraper, IReadOnlyList<Uri> metrics)
{
    /// <summary>Methods compiled in a window below which the window counts as quiet.</summary>
    public const int QuietMethods = 20;

    /// <summary>Quiet windows in a row after which the backends count as warm.</summary>
    public const int QuietWindows = 3;

    public static readonly TimeSpan Window = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The least warm-up of a row. On one processor the runtime waits ten times longer before it counts calls (and
    /// waits again while new methods keep coming), so the first seconds under load may compile nothing further.
    /// </summary>
    public static readonly TimeSpan Least = TimeSpan.FromSeconds(20);

    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Runs <paramref name="load"/> a window at a time until the backends are warm; answers how long it took and
    /// how it ended: warm, still compiling at <see cref="Longest"/>, or unwatched (the metrics did not answer, and
    /// the least warm-up was run).
    /// </summary>
    public async Task<(TimeSpan Took, string Ended)> RunAsync(Func<TimeSpan, Task> load, TimeSpan least, CancellationToken cancellationToken)
    {
        var took = TimeSpan.Zero;
        var quiet = 0;
        var compiled = await CompiledMethodsAsync(cancellationToken);
        while (took < Longest)
        {
            await load(Window);
            took += Window;
            var now = await CompiledMethodsAsync(cancellationToken);
            quiet = now is { } after && compiled is { } before && after - before < QuietMethods ? quiet + 1 : 0;
            compiled = now;
            if (took >= least && (quiet >= QuietWindows || now is null))
            {
                return (took, now is null ? "unwatched" : "warm");
            }
        }

        return (took, "still compiling");
    }

    /// <summary>The methods every backend's compiler has finished so far, or null when one of them does not say.</summary>
    public async Task<long?> CompiledMethodsAsync(CancellationToken cancellationToken)
    {
        long sum = 0;
        foreach (var address in metrics)
        {
            try
            {
                using var response = await scraper.GetAsync(address, cancellationToken);
                if (!response.IsSuccessStatusCode ||
                    CompiledMethods().Match(await response.Content.ReadAsStringAsync(cancellationToken)) is not { Success: true } match)
                {
                    return null;
                }

                sum += long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException)
            {
                return null;
            }
        }

        return sum;
    }

    [GeneratedRegex(@"^dotnet_jit_compiled_methods_total(?:\{[^}]*\})? ([0-9]+)", RegexOptions.Multiline)]
    private static partial Regex CompiledMethods();
}
