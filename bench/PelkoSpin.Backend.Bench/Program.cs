using System.Diagnostics;
using System.Globalization;
using System.Net;
using PelkoSpin.Backend.Bench;

// Load benchmark of the backend: N concurrent clients in this process send start+end spin pairs over
// loopback to a backend in another process, then every client's spin count is checked for lost or doubled spins.
BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (ArgumentException exception)
{
    Console.Error.WriteLine(exception.Message);
    return 2;
}

const int SpinsPerUser = 100_000_000;
await using var server = options.Url is null ? await ServerProcess.StartAsync(SpinsPerUser) : null;
var address = options.Url ?? server!.Address;
using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, AutomaticDecompression = DecompressionMethods.None };
using var http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
using var cancel = new CancellationTokenSource(options.WarmUp + options.Duration + TimeSpan.FromMinutes(2));

var clients = Enumerable.Range(0, options.Clients).Select(i => new SpinClient(http, i)).ToArray();
await Task.WhenAll(clients.Select(c => c.SignUpAsync(cancel.Token)));
Console.WriteLine($"backend {address} — {options.Clients} clients, {options.WarmUp.TotalSeconds:0.#} s warm-up, {options.Duration.TotalSeconds:0.#} s measured");

var clock = Stopwatch.StartNew();
var budget = new PairBudget(options.MaxPairs);
await Task.WhenAll(clients.Select(c => Task.Run(() => c.RunAsync(clock, options.WarmUp, options.WarmUp + options.Duration, budget, cancel.Token))));
var measured = clock.Elapsed - options.WarmUp;

var requests = clients.SelectMany(c => c.RequestMilliseconds).Order().ToArray();
var pairs = clients.SelectMany(c => c.PairMilliseconds).Order().ToArray();
var seconds = Math.Min(measured.TotalSeconds, options.Duration.TotalSeconds);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"pairs/s {pairs.Length / seconds:0}   pairs {pairs.Length}   errors {clients.Sum(c => c.Errors)}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"request latency ms   p50 {Percentile(requests, 0.50):0.00}   p99 {Percentile(requests, 0.99):0.00}   max {requests.LastOrDefault():0.00}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"pair latency ms      p50 {Percentile(pairs, 0.50):0.00}   p99 {Percentile(pairs, 0.99):0.00}"));

// Every successful start took exactly one spin: the count the backend reports now must agree.
var mismatches = 0;
foreach (var client in clients)
{
    var login = await client.LoginAsync(cancel.Token);
    mismatches += login.GetProperty("remaining_spins").GetInt32() == client.InitialSpins - client.Starts ? 0 : 1;
}

Console.WriteLine(mismatches == 0 ? "spin accounting: every spin counted once" : $"spin accounting: {mismatches} clients disagree");
return mismatches == 0 ? 0 : 1;

static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
