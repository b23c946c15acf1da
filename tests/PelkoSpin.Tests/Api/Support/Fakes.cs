/*
 * Keeps what the game hands to the log, toast and offerwall in lists, in call order, for tests to
 * assert on.
 */
using PelkoSpin.Platform;

namespace PelkoSpin.Tests.Api.Support;

internal sealed class RecordingLog : ILog
{
    public List<string> Lines { get; } = [];

    public void Info(string message) => Lines.Add("info: " + message);

    public void Error(string message) => Lines.Add("error: " + message);
}

internal sealed class RecordingToast : INativeToast
{
    public List<string> Shown { get; } = [];

    /// <summary>
    /// The duration is dropped, so a test can check the text but not how long it stays.
    /// </summary>
    public void Show(string text, bool longDuration) => Shown.Add(text);
}

internal sealed class FakeAppInfo : IAppInfo
{
    public string VersionName { get; set; } = "2.4.5";

    public bool IsEditor { get; set; }
}

internal sealed class RecordingOfferwall : IOfferwallUser
{
    public List<string> UserIds { get; } = [];

    public void SetUserId(string userId) => UserIds.Add(userId);
}
