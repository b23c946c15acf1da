/*
 * Turns the benchmark's arguments into one immutable record that the rest of the run reads. Parse
 * starts from the defaults and walks the arguments as options each followed by a value (--pin
 * alone has none), so a repeated option overrides its earlier value. An unknown option, a missing
 * value or a forbidden combination ends in an ArgumentException, whose message the main program
 * prints before it exits with 2.
 */
using System.Globalization;

namespace PelkoSpin.Backend.Bench;

/// <summary>Command line of the load benchmark.</summary>
internal sealed record BenchOptions(
    int Clients, TimeSpan Duration, TimeSpan WarmUp, TimeSpan SideDuration, Uri? Url, int MaxPairs, IReadOnlyList<int> Instances, bool Pin,
    bool Metrics = true)
{
    /// <summary>
    /// The figures in parentheses repeat the defaults that Parse sets, and nothing ties the two
    /// together, so change them in both places.
    /// </summary>
    public const string Usage =
        "usage: PelkoSpin.Backend.Bench [--clients N (50)] [--seconds S (10)] [--warmup S (2)] [--side-seconds S (5)] [--max-pairs N (2000000)] [--url URL]\n" +
        "                               [--instances N[,N...] [--pin]] [--metrics on|off (on)]\n" +
        "  Without --url the benchmark starts the backend as a second process on a free loopback port (twice: once\n" +
        "  with login limits off for the throughput figures, once with its default limits for the flood).\n" +
        "  With --instances it measures the pairs instead on the SQLite backend and then on deploy/local-cluster.sh\n" +
        "  with each number of instances on PostgreSQL, through HAProxy, then pgbench running the same pair's statements\n" +
        "  on the same database. Each of those rows warms up for 20 s (or --warmup, if longer) and until its backends'\n" +
        "  compilers are done (their /metrics), at most two minutes. --pin starts each part on processors of its own\n" +
        "  with taskset: PostgreSQL 6, HAProxy 1, each instance 1, the clients (and pgbench) 2. --metrics off starts\n" +
        "  the backend it measures with /metrics turned off (bench/metrics-cost.sh compares the two in runs taking turns).";

    public static BenchOptions Parse(string[] args)
    {
        var clients = 50;
        var seconds = 10.0;
        var warmUp = 2.0;
        var side = 5.0;
        var maxPairs = 2_000_000;
        Uri? url = null;
        IReadOnlyList<int> instances = [];
        var pin = false;
        var metrics = true;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--pin")
            {
                pin = true;
                continue;
            }

            // The value is taken before the option is looked up, so a last argument without one is
            // reported as needing a value even when the option itself is unknown.
            var value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value.\n{Usage}");
            switch (args[i])
            {
                case "--clients": clients = PositiveInt(value); break;
                case "--seconds": seconds = PositiveDouble(value); break;
                case "--warmup": warmUp = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--side-seconds": side = PositiveDouble(value); break;
                case "--max-pairs": maxPairs = PositiveInt(value); break;
                // "1,2,4" gives three rows, measured in that order; an empty entry, as in "1,,2",
                // is refused by PositiveInt.
                case "--instances": instances = value.Split(',').Select(PositiveInt).ToArray(); break;
                case "--metrics":
                    metrics = value switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException("--metrics must be on or off."),
                    };
                    break;
                case "--url":
                    // A relative or remote address falls through to the throw, which keeps the
                    // load on this machine.
                    url = Uri.TryCreate(value, UriKind.Absolute, out var parsed) && parsed.IsLoopback
                        ? parsed
                        : throw new ArgumentException("--url must be an absolute loopback address such as http://127.0.0.1:5080.");
                    break;
                default: throw new ArgumentException($"Unknown option {args[i]}.\n{Usage}");
            }

            // Steps over the value just used; --pin has none and leaves through continue before
            // this.
            i++;
        }

        // Checked after the loop so that --pin may come before --instances on the command line.
        if (pin && instances.Count == 0)
        {
            throw new ArgumentException($"--pin goes with --instances.\n{Usage}");
        }

        return new BenchOptions(clients, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(warmUp), TimeSpan.FromSeconds(side), url, maxPairs, instances, pin, metrics);
    }

    /// <summary>
    /// NumberStyles.None takes digits alone: "+5", " 5" and "1,000" are refused, as are 0 and a
    /// number too large for an int.
    /// </summary>
    private static int PositiveInt(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"\"{text}\" is not a positive whole number.");

    /// <summary>
    /// The exponent form passes, so "1e1" is 10; the comparison also turns away NaN.
    /// </summary>
    private static double PositiveDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"\"{text}\" is not a positive number.");
}
