namespace PelkoSpin.Backend.Hosting;

/// <summary>A setting is missing or wrong; the message says which and how to fix it.</summary>
public sealed class BackendConfigurationException(string message) : Exception(message);
