namespace PelkoSpin.Api;

/// <summary>A record that accumulates data and can be emptied.</summary>
public interface IBuilder
{
    void Clear();

    bool HasData();
}
