using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>The program's logs: all of them on standard error (standard output carries only dump lines), levels from the "Logging" settings.</summary>
internal static class Logging
{
    public static ILoggerFactory Create(IConfiguration configuration)
        => LoggerFactory.Create(builder => builder
            .AddConfiguration(configuration.GetSection("Logging"))
            .AddConsole(options => options.LogToStandardErrorThreshold = LogLevel.Trace)
            .AddSimpleConsole(options => options.SingleLine = true));
}
