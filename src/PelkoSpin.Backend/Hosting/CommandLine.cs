namespace PelkoSpin.Backend.Hosting;

/// <summary>The switches that answer at once and start nothing: <c>--version</c> and <c>--help</c>.</summary>
internal static class CommandLine
{
    private const string Usage = """
        Usage: PelkoSpin.Backend [--urls URLS] [--data DIR] [--KEY=VALUE ...]

        Serves the PELKO Spin game API, the main app's sign-up and sign-in, the offerwall callback,
        /metrics, /alive and /health.

          --urls URLS        where to listen, separated by semicolons (default http://127.0.0.1:5080);
                             http://HOST:PORT or http://unix:/PATH
          --data DIR         the folder of the SQLite database (default ./data); unused with Backend:Postgres
          --KEY=VALUE        any setting, e.g. --Backend:Postgres="Host=...;Database=pelko"
                             (also from appsettings.json beside the program and Backend__KEY variables)
          --version          print the version and exit
          --help             print this text and exit

        Exit codes: 0 stopped normally, 2 a setting, address, folder or database that cannot be used.
        """;

    /// <summary>Writes the answer to a switch that asks for one and returns the exit code; null for a command line that starts the server.</summary>
    public static int? Answer(IReadOnlyList<string> args, TextWriter output)
    {
        foreach (var arg in args)
        {
            switch (arg)
            {
                case "--version" or "-v":
                    output.WriteLine($"PelkoSpin.Backend {Operations.StartLine.Version}");
                    return 0;
                case "--help" or "-h" or "-?":
                    output.WriteLine(Usage);
                    return 0;
            }
        }

        return null;
    }
}
