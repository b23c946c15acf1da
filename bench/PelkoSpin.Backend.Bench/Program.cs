/*
 * Runs the whole benchmark and prints its report, in one of two modes: the default rounds at the
 * top level, or CompareInstancesAsync when --instances is given. Both sign up clients, send them
 * through RunPairsAsync and then compare each client's own count of starts with the spins the
 * backend reports. RunPairsAsync gives its clients one clock and one pair budget and boils their
 * timings down to a PairFigures. The exit code is 2 for refused arguments, 1 when spin counts
 * disagree or a --url backend stops answering, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using PelkoSpin.Backend.Bench;

// Load benchmark of the backend, read against a raw SQLite reference measured in the same run:
//   1. the reference: one connection committing one small update per transaction;
//   2. N concurrent clients sending start+end spin pairs to a backend in another process, with its
//      write-ahead log watched, then every client's spin count checked for lost or doubled spins;
//   3. N devices logging in as fast as they can (login limits off);
//   4. the pairs again on a backend with its default limits, alone and beside a login flood from one device.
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

// Has to precede the first socket operation and the start of a cluster: LocalCluster hands its
// script the value saved here, which would still be null without this call.
LoadSockets.InlineForThisProcess();

// Large enough that no client runs dry: at one spin per start, a single client using up the
// default 2,000,000 pairs would spend 2 % of it.
const int SpinsPerUser = 100_000_000;
const int FloodConnections = 20;

// The name the backend gives its SQLite writer thread.
const string WriterThread = "SQLite writer";
if (options.Instances.Count > 0)
{
    return await CompareInstancesAsync(options);
}

// One deadline for both backends. The four side durations are the raw probe, the login round and
// the calm and flooded rounds; with the defaults it comes to 2 + 10 + 20 s plus three minutes, 212
// s.
using var cancel = new CancellationTokenSource(options.WarmUp + options.Duration + (4 * options.SideDuration) + TimeSpan.FromMinutes(3));

// Measured before a backend is started, so that the two do not compete for the disk and
// processors.
var rawPerSecond = RawSqliteProbe.TransactionsPerSecond(options.SideDuration);
Console.WriteLine(Invariant($"raw SQLite reference   {rawPerSecond:0} transactions/s (one connection, one update per transaction)"));

// Declared outside the try because the exit code at the end needs it; the catch below returns, so
// it is set whenever that line is reached.
int mismatches;
try
{
    // With --url there is no server object, and the log, memory and processor figures that need
    // its process are left out. The block ends this backend before the second one starts. The
    // limits are off because every client comes from one address and the login round would run
    // into them.
    await using (var server = options.Url is null
                     ? await ServerProcess.StartAsync(
                         SpinsPerUser,
                         cpus: null,
                         "--Backend:Limits:LoginsPerDevicePerMinute=0",
                         "--Backend:Limits:LoginsPerAddressPerMinute=0",
                         "--Backend:Limits:SignUpPerAddressPerMinute=0",
                         "--Backend:Metrics:Enabled=" + (options.Metrics ? "true" : "false"))
                     : null)
    {
        var address = options.Url ?? server!.Address;
        using var http = Client(address, options.Clients);
        var clients = await SignUpAsync(http, options.Clients, cancel.Token);
        Console.WriteLine($"backend {address} — metrics {(options.Metrics ? "on" : "off")}, {options.Clients} clients (socket completions {LoadSockets.Described}), {options.WarmUp.TotalSeconds:0.#} s warm-up, {options.Duration.TotalSeconds:0.#} s measured");

        // Both watches start after sign-up, so they cover the warm-up as well as the measured
        // time. MemoryWatch must not outlive the server whose process it reads, which the order of
        // disposal ensures.
        using var watch = server is null ? null : new LogWatch(server.LogFile);
        await using var memory = server is null ? null : new MemoryWatch(server.Pid);
        var pairs = await RunPairsAsync(clients, options.WarmUp, options.Duration, options.MaxPairs, cancel.Token, server is null ? null : () => (server.ProcessorTime, server.ThreadProcessorTime(WriterThread)));
        Console.WriteLine(Invariant(
            $"pairs/s {pairs.PerSecond:0}   pairs {pairs.Count}   errors {pairs.Errors}   {pairs.PerSecond / rawPerSecond:0.00} pairs per raw SQLite transaction"));
        // Missing for a --url backend, and when no pair was started after the warm-up.
        if (pairs.Cpu is { } cpu)
        {
            // CPU time per pair depends far less on what else the machine runs than pairs per second do.
            var rawMicroseconds = 1e6 / rawPerSecond;
            // At 20,000 raw transactions/s one takes 50 us, so a backend using 150 us per pair
            // shows as 3.0 raw transactions.
            Console.WriteLine(Invariant(
                $"CPU per pair         backend {cpu.BackendMicroseconds:0} us ({cpu.BackendMicroseconds / rawMicroseconds:0.0} raw transactions)   benchmark's clients {cpu.ClientMicroseconds:0} us"));
            if (cpu.WriterMicroseconds is { } writer)
            {
                Console.WriteLine(Invariant(
                    $"                     of it the SQLite writer thread {writer:0} us ({writer / rawMicroseconds:0.0} raw transactions)"));
            }
        }
        Console.WriteLine(Invariant($"request latency ms   p50 {pairs.RequestP50:0.00}   p99 {pairs.RequestP99:0.00}   max {pairs.RequestMax:0.00}"));
        Console.WriteLine(Invariant($"pair latency ms      p50 {pairs.PairP50:0.00}   p99 {pairs.PairP99:0.00}"));
        if (watch is not null)
        {
            Console.WriteLine(Invariant($"write-ahead log      largest {watch.LargestBytes / 1048576.0:0.0} MiB during the run"));
        }

        if (memory is not null)
        {
            // Reporting also stops the sampling, so the thirds describe the pairs alone and not
            // the logins that follow.
            Console.WriteLine(await memory.ReportAsync());
        }

        // Every successful start took exactly one spin: the count the backend reports now must agree.
        mismatches = 0;
        // Starts has to include those of the warm-up, since they took spins too: a client that
        // began with 100,000,000 and started 40,000 pairs must be left with 99,960,000.
        foreach (var client in clients)
        {
            var login = await client.LoginAsync(cancel.Token);
            mismatches += login.GetProperty("remaining_spins").GetInt32() == client.InitialSpins - client.Starts ? 0 : 1;
        }

        Console.WriteLine(mismatches == 0 ? "spin accounting: every spin counted once" : $"spin accounting: {mismatches} clients disagree");

        var loginClock = Stopwatch.StartNew();
        var warmUp = TimeSpan.FromSeconds(1);
        // Separate clients keep the pairs' request times out of the login percentiles.
        var loginClients = await SignUpAsync(http, options.Clients, cancel.Token);
        // Restarted after the sign-ups, whose time would otherwise be taken from the one-second
        // warm-up.
        loginClock.Restart();
        await Task.WhenAll(loginClients.Select(c => Task.Run(() => c.RunLoginsAsync(loginClock, warmUp, warmUp + options.SideDuration, cancel.Token))));
        var loginTimes = loginClients.SelectMany(c => c.RequestMilliseconds).Order().ToArray();
        Console.WriteLine(Invariant(
            $"logins/s {loginClients.Sum(c => c.Logins) / options.SideDuration.TotalSeconds:0} at {options.Clients} devices   p50 {Percentile(loginTimes, 0.50):0.00} ms   p99 {Percentile(loginTimes, 0.99):0.00} ms"));
    }
}
catch (HttpRequestException exception) when (options.Url is not null)
{
    // A backend this run did not start may stop while it runs: one line, not a stack trace.
    Console.Error.WriteLine($"the backend at {options.Url} stopped answering: {exception.Message}");
    return 1;
}

// Skipped for --url, because this round needs a backend started with known limits.
if (options.Url is null)
{
    // The login limits stay as they are by default; the benchmark's clients sign up from one address.
    await using var limited = await ServerProcess.StartAsync(SpinsPerUser, cpus: null, "--Backend:Limits:SignUpPerAddressPerMinute=0");
    // The flood gets connections on top of the clients' own; if the two had to queue for the same
    // few, the slowdown would be the benchmark's and not the backend's.
    using var http = Client(limited.Address, options.Clients + FloodConnections);
    var clients = await SignUpAsync(http, options.Clients, cancel.Token);
    // One client shared by all flood tasks, so that their logins count against a single device,
    // and kept apart from the clients that are measured.
    var abuser = (await SignUpAsync(http, 1, cancel.Token))[0];
    // A first round only warms this second backend up, so that the two measured rounds differ by the flood alone.
    await RunPairsAsync(clients, TimeSpan.Zero, TimeSpan.FromSeconds(2), options.MaxPairs, cancel.Token);
    var calm = await RunPairsAsync(clients, TimeSpan.FromSeconds(1), options.SideDuration, options.MaxPairs, cancel.Token);

    var floodClock = Stopwatch.StartNew();
    // The flood has to outlast the round beside it: with 5 s measured, that round ends about 6 s
    // in, after its one-second warm-up, and the flood at 7 s.
    var floodEnd = options.SideDuration + TimeSpan.FromSeconds(2);
    var flood = Enumerable.Range(0, FloodConnections)
        .Select(_ => Task.Run(() => abuser.FloodLoginsAsync(floodClock, floodEnd, cancel.Token))).ToArray();
    // Keep these arguments equal to the calm round's, or the two rates no longer compare.
    var flooded = await RunPairsAsync(clients, TimeSpan.FromSeconds(1), options.SideDuration, options.MaxPairs, cancel.Token);
    // The accepted and refused counts are final only once every flood task has ended; a failure in
    // one also surfaces here.
    await Task.WhenAll(flood);
    Console.WriteLine(Invariant(
        $"default limits, alone          pairs/s {calm.PerSecond:0}   request p99 {calm.RequestP99:0.00} ms"));
    Console.WriteLine(Invariant(
        $"beside a {FloodConnections}-connection login flood from one device: pairs/s {flooded.PerSecond:0}   request p99 {flooded.RequestP99:0.00} ms"));
    Console.WriteLine(Invariant(
        $"  slowdown {calm.PerSecond / flooded.PerSecond:0.00}x   flood logins {abuser.Logins} accepted, {abuser.Refused} refused"));
}

// Only the spin accounting decides the result; request errors and the flood's slowdown are
// reported but do not fail the run.
return mismatches == 0 ? 0 : 1;

// The pairs on the SQLite backend, then on the local cluster with each number of instances, one after another.
static async Task<int> CompareInstancesAsync(BenchOptions options)
{
    // One share of time for each number of instances and one for SQLite, so --instances 1,2,4
    // gives four; pgbench has to fit into what the rows leave over.
    using var cancel = new CancellationTokenSource(
        (WarmUp.Longest + options.WarmUp + options.Duration + TimeSpan.FromMinutes(1)) * (options.Instances.Count + 1));
    string[] noLimits = ["--Backend:Limits:LoginsPerDevicePerMinute=0", "--Backend:Limits:LoginsPerAddressPerMinute=0", "--Backend:Limits:SignUpPerAddressPerMinute=0"];
    // Sized for the largest row and checked before anything is started, so too few processors end
    // the run at once.
    var pins = options.Pin ? CpuPins.For(options.Instances.Max()) : null;
    if (pins is not null)
    {
        // Processes started from here on inherit these processors, which is why each part is given
        // its own explicitly.
        CpuPins.Apply(Environment.ProcessId, pins.Clients);
    }

    Console.WriteLine($"{options.Clients} clients; each row warmed up for at least {Max(options.WarmUp, WarmUp.Least).TotalSeconds:0.#} s and until its backends compile fewer than {WarmUp.QuietMethods} methods in each of {WarmUp.QuietWindows} windows of {WarmUp.Window.TotalSeconds:0} s, then {options.Duration.TotalSeconds:0.#} s measured; {MachineLoad()}");
    Console.WriteLine(pins is null
        ? "processors: not pinned"
        : $"processors (each part started on them with taskset): PostgreSQL {pins.Postgres}, HAProxy {pins.Haproxy}, instance k on its own from {pins.Instance(1)}, clients and pgbench {pins.Clients}; SQLite's process on {pins.Instance(1)}");
    Console.WriteLine("store                              pairs/s   request p50 ms   request p99 ms   errors   vs 1 instance");
    var failed = false;
    double? single = null;
    // Held back until the end so that these lines do not break up the throughput table.
    var cpuLines = new List<string>();
    using var scraper = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    await using (var sqlite = await ServerProcess.StartAsync(SpinsPerUser, pins?.Instance(1), noLimits))
    {
        // The |= operator evaluates its right side even when failed is already true, so a failed
        // row does not stop later ones from running.
        failed |= !await MeasureAsync("SQLite, 1 process", sqlite.Address, null, [new Uri(sqlite.Address, "metrics")], () => [("backend", sqlite.ProcessorTime)]);
    }

    // Each instance's pool is named rather than left to its default, so that pgbench below holds as many
    // connections as the largest row's instances: PostgreSQL's cost per pair grows with its backends.
    const int PoolPerInstance = 32;
    // Takes the largest number of instances because ports and processors are set aside once for
    // all rows. Nothing runs until the first ScaleAsync; disposal stops the cluster, also after an
    // exception.
    await using var cluster = new LocalCluster(
        SpinsPerUser, [.. noLimits, $"--Backend:PostgresConnections={PoolPerInstance}"], options.Instances.Max(), pins);
    foreach (var instances in options.Instances)
    {
        await cluster.ScaleAsync(instances, cancel.Token);
        failed |= !await MeasureAsync(
            $"PostgreSQL, {instances} instance(s), HAProxy",
            cluster.Address,
            instances,
            cluster.Metrics(instances),
            () =>
            {
                var (instanceTime, postgres, haproxy) = cluster.ProcessorTimes();
                return [("instances", instanceTime), ("PostgreSQL", postgres), ("HAProxy", haproxy)];
            });
    }

    // Comes after the rows because it needs the cluster still running and the users they left in
    // its database.
    if (Pgbench.Installed)
    {
        // With 4 instances the pools hold 128 connections: 50 clients give pgbench 50, and 200
        // clients give it 128.
        var connections = Math.Min(options.Clients, PoolPerInstance * options.Instances.Max());
        var (perSecond, client, postgres) = await Pgbench.RunAsync(cluster, connections, options.WarmUp, options.Duration, pins?.Clients, cancel.Token);
        var name = Invariant($"pgbench -M prepared, {connections} conn.");
        Console.WriteLine(Invariant($"{name,-34} {perSecond,7:0}"));
        cpuLines.Add(Invariant($"  {name,-34} PostgreSQL {postgres:0} us, pgbench's client {client:0} us"));
    }

    // Processor time per pair says where a row's limit is far better than pairs per second on a shared machine.
    Console.WriteLine("processor time per pair, and how busy the whole machine was, over each row's measured seconds:");
    foreach (var line in cpuLines)
    {
        Console.WriteLine(line);
    }

    Console.WriteLine($"after the run: {MachineLoad()}");
    return failed ? 1 : 0;

    static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    // Other work on the machine slows every row alike; the load average says how busy it was.
    static string MachineLoad() =>
        File.Exists("/proc/loadavg")
            ? $"{Environment.ProcessorCount} processors, load average {string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3))}"
            : $"{Environment.ProcessorCount} processors";

    // Measures one row: signs up new clients, warms the backend up, runs the measured pairs,
    // prints the figures and checks the spins. It adds to cpuLines and may set single, so rows
    // must run one at a time. The answer is false only when spin counts disagree; errors are just
    // printed.
    async Task<bool> MeasureAsync(string name, Uri address, int? instances, IReadOnlyList<Uri> metrics, Func<(string Part, TimeSpan Time)[]> processorTimes)
    {
        using var http = Client(address, options.Clients);
        var clients = await SignUpAsync(http, options.Clients, cancel.Token);
        var (warmedUp, warmth) = await new WarmUp(scraper, metrics).RunAsync(
            window => RunPairsAsync(clients, TimeSpan.Zero, window, options.MaxPairs, cancel.Token), Max(options.WarmUp, WarmUp.Least), cancel.Token);

        // The pairs start again after the warm-up; a second passes before the measured ones.
        var settle = TimeSpan.FromSeconds(1);
        // Reads the counters while the pairs are running, about when their settling second ends.
        // Starts is read together with them, so time and pairs cover the same span even if the
        // delay fires slightly early or late.
        var atWarmUpEnd = Task.Delay(settle, cancel.Token).ContinueWith(
            _ => (Parts: processorTimes(), Self: Process.GetCurrentProcess().TotalProcessorTime, Machine: ProcessorTime.Machine(), Starts: clients.Sum(c => c.Starts)),
            cancel.Token, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        var pairs = await RunPairsAsync(clients, settle, options.Duration, options.MaxPairs, cancel.Token);
        var before = await atWarmUpEnd;
        var (after, self, machine, starts) = (processorTimes(), Process.GetCurrentProcess().TotalProcessorTime, ProcessorTime.Machine(), clients.Sum(c => c.Starts) - before.Starts);
        // Without a start there is nothing to divide by, and the row gets no processor line.
        if (starts > 0)
        {
            // Zip matches by position, so processorTimes must return the same parts in the same
            // order each time. Instances going from 12 s to 18 s over 60,000 starts gives 100 us.
            var parts = after.Zip(before.Parts, (a, b) => Invariant($"{a.Part} {(a.Time - b.Time).TotalMicroseconds / starts:0} us"));
            var busy = (double)(machine.Busy - before.Machine.Busy) / (machine.Total - before.Machine.Total);
            var warm = Invariant($"{warmedUp.TotalSeconds:0} s warm-up ({warmth})");
            cpuLines.Add(Invariant(
                $"  {name,-34} {string.Join(", ", parts)}, benchmark's clients {(self - before.Self).TotalMicroseconds / starts:0} us; machine {busy * 100:0} % busy; {warm}"));
        }

        // Set by the first row with one instance, and kept. With --instances 2,1,4 the first row
        // has no ratio, the second shows 1.00x and the third is compared with the second.
        single ??= instances == 1 ? pairs.PerSecond : null;
        var ratio = instances is not null && single is { } one ? Invariant($"{pairs.PerSecond / one:0.00}x") : string.Empty;
        Console.WriteLine(Invariant(
            $"{name,-34} {pairs.PerSecond,7:0}   {pairs.RequestP50,14:0.00}   {pairs.RequestP99,14:0.00}   {pairs.Errors,6}   {ratio}"));
        var mismatches = 0;
        foreach (var client in clients)
        {
            var login = await client.LoginAsync(cancel.Token);
            mismatches += login.GetProperty("remaining_spins").GetInt32() == client.InitialSpins - client.Starts ? 0 : 1;
        }

        if (mismatches > 0)
        {
            Console.WriteLine($"  spin accounting: {mismatches} clients disagree");
        }

        return mismatches == 0;
    }
}

// Allows twice the connections asked for, so that requests need not wait in the client's own pool,
// which would show up as backend latency. The caller disposes it, and must keep it as long as the
// clients built on it.
static HttpClient Client(Uri address, int connections) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = connections * 2, AutomaticDecompression = DecompressionMethods.None })
    {
        BaseAddress = address,
        Timeout = TimeSpan.FromSeconds(30),
    };

// Signs all clients up at the same time and returns once every one is done; a single failure fails
// the whole call.
static async Task<SpinClient[]> SignUpAsync(HttpClient http, int count, CancellationToken cancellationToken)
{
    var clients = Enumerable.Range(0, count).Select(i => new SpinClient(http, i)).ToArray();
    await Task.WhenAll(clients.Select(c => c.SignUpAsync(cancellationToken)));
    return clients;
}

// Runs one round of pairs on clients already signed up. The measured time lies between warmUp and
// warmUp + duration on the shared clock, and the round may end sooner when the pair budget is
// spent.
static async Task<PairFigures> RunPairsAsync(
    SpinClient[] clients, TimeSpan warmUp, TimeSpan duration, int maxPairs, CancellationToken cancellationToken, Func<(TimeSpan Total, TimeSpan? Writer)>? backendCpu = null)
{
    // The same clients serve several rounds, so figures of an earlier one must not leak into this
    // one.
    foreach (var client in clients)
    {
        client.ResetFigures();
    }

    var clock = Stopwatch.StartNew();
    var budget = new PairBudget(maxPairs);
    var running = Task.WhenAll(clients.Select(c => Task.Run(() => c.RunAsync(clock, warmUp, warmUp + duration, budget, cancellationToken))));
    var cpu = backendCpu is null ? null : await MeasureCpuAsync(clients, warmUp, running, backendCpu);
    await running;
    // When the budget runs out 6 s into a run with 2 s warm-up, the rate is taken over 4 s. In a
    // full run the last pairs finish a little late, and the cap keeps the divisor at the duration.
    var seconds = Math.Min((clock.Elapsed - warmUp).TotalSeconds, duration.TotalSeconds);
    var requests = clients.SelectMany(c => c.RequestMilliseconds).Order().ToArray();
    var pairs = clients.SelectMany(c => c.PairMilliseconds).Order().ToArray();
    return new PairFigures(
        pairs.Length, pairs.Length / seconds, clients.Sum(c => c.Errors),
        Percentile(requests, 0.50), Percentile(requests, 0.99), requests.LastOrDefault(), Percentile(pairs, 0.50), Percentile(pairs, 0.99), cpu);
}

// CPU time of the backend and of this process per pair started between the end of the warm-up and the end of the run.
static async Task<CpuFigures?> MeasureCpuAsync(
    SpinClient[] clients, TimeSpan warmUp, Task running, Func<(TimeSpan Total, TimeSpan? Writer)> backendCpu)
{
    // Waiting for either keeps a run that ends within its warm-up from being held up; no start
    // follows then, and the result is null.
    await Task.WhenAny(running, Task.Delay(warmUp));
    var self = Process.GetCurrentProcess();
    var (backendBefore, selfBefore, startsBefore) = (backendCpu(), self.TotalProcessorTime, clients.Sum(c => c.Starts));
    await running;
    // Process may keep values it has already read, and the second reading could then repeat the
    // first.
    self.Refresh();
    var starts = clients.Sum(c => c.Starts) - startsBefore;
    var backendAfter = backendCpu();
    // The writer's difference is null when either of its two readings is, and the other figures
    // still stand.
    return starts == 0
        ? null
        : new CpuFigures(
            (backendAfter.Total - backendBefore.Total).TotalMicroseconds / starts,
            backendAfter.Writer - backendBefore.Writer is { } writer ? writer.TotalMicroseconds / starts : null,
            (self.TotalProcessorTime - selfBefore).TotalMicroseconds / starts);
}

// Nearest rank on an array that must already be in ascending order: of 5 values the median is
// index 2, and of 150 the 99th percentile is index 148. An empty array gives NaN, so a round
// without figures still prints.
static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

// Takes the text unformatted, so that the decimal point does not depend on the machine's culture.
static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

/// <summary>
/// PerSecond counts measured pairs over the measured seconds, and the latencies are in
/// milliseconds. RequestMax is 0 without requests, where the percentiles are NaN.
/// </summary>
internal sealed record PairFigures(
    int Count, double PerSecond, int Errors, double RequestP50, double RequestP99, double RequestMax, double PairP50, double PairP99, CpuFigures? Cpu);

/// <summary>
/// Averages per pair started after the warm-up, not per pair finished. The writer's share is
/// already part of the backend's, so the two must not be added.
/// </summary>
internal sealed record CpuFigures(double BackendMicroseconds, double? WriterMicroseconds, double ClientMicroseconds);
