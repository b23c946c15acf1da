namespace PelkoSpin.UI;

/// <summary>A panel that can be shown and hidden.</summary>
public interface ICloseable
{
    void SetActive(bool isActive);
}

/// <summary>A panel that also reports whether it is shown.</summary>
public interface IComponent : ICloseable
{
    bool IsActive { get; }
}
