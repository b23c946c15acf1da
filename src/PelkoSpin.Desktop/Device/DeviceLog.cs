using Microsoft.Extensions.Logging;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>The platform log, written to the program's log.</summary>
public sealed class DeviceLog(ILogger log) : ILog
{
    public void Info(string message) => log.LogInformation("{Message}", message);

    public void Error(string message) => log.LogError("{Message}", message);
}
