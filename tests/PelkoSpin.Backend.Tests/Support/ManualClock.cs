using Microsoft.Extensions.Time.Testing;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>Server time that moves only when a test says so, firing the backend's timers as it passes them; its time zone is UTC.</summary>
internal sealed class ManualClock(DateTimeOffset start) : FakeTimeProvider(start);
