namespace PelkoSpin.Platform;

/// <summary>The platform log: plain diagnostic lines.</summary>
public interface ILog
{
    void Info(string message);

    void Error(string message);
}
