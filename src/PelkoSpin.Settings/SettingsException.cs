namespace PelkoSpin.Settings;

/// <summary>A setting that cannot be used; the message names it and says what it must be, in one line.</summary>
public sealed class SettingsException(string message) : Exception(message);
