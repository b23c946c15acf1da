namespace PelkoSpin.Startup;

/// <summary>The device file could not be read or does not carry a device identifier.</summary>
public sealed class DeviceFileException : Exception
{
    public DeviceFileException(string message)
        : base(message)
    {
    }

    public DeviceFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
