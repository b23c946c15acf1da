using Microsoft.Extensions.Configuration;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>The program's configuration: appsettings.json beside the program, then PELKOSPIN_ environment variables, then the command line.</summary>
public static class ProgramConfiguration
{
    public const string EnvironmentPrefix = "PELKOSPIN_";

    public static IConfigurationRoot Build(CommandLine commandLine, string? baseDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(commandLine.Settings)
            .Build();
    }
}
