using System.Runtime.CompilerServices;
using PelkoSpin.Api;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Testing;
using Key = PelkoSpin.Api.Key;

namespace PelkoSpin.Tests.Api.Support;

/// <summary>
/// A headless game whose requests go through the real HTTP client to a stub server (or to any handler
/// given), with recording fakes for the log, the toast and the offerwall.
/// </summary>
internal sealed class ApiHarness : IDisposable
{
    private readonly HttpWebRequests webRequests;
    private readonly TestGame test = new();

    public ApiHarness(TimeSpan? timeout = null, HttpMessageHandler? handler = null, int maxAnswerBytes = BuildSettings.DefaultMaxAnswerBytes)
    {
        webRequests = new HttpWebRequests(timeout ?? TimeSpan.FromSeconds(10), handler ?? Server, maxAnswerBytes);
        Game = test.Game;
        Game.Services.Register<IWebRequests>(webRequests);
        Game.Services.Register<ILog>(Log);
        Game.Services.Register<INativeToast>(Toast);
        Game.Services.Register<IAppInfo>(App);
        Game.Services.Register<IOfferwallUser>(Offerwall);
        Scene = test.Load(scene => scene.CreateObject("Requests"));
        Listener = new RecordingListener();
    }

    public Game Game { get; }

    public Scene Scene { get; }

    public StubHandler Server { get; } = new();

    public Key Key { get; } = new();

    public RecordingLog Log { get; } = new();

    public RecordingToast Toast { get; } = new();

    public FakeAppInfo App { get; } = new();

    public RecordingOfferwall Offerwall { get; } = new();

    public RecordingListener Listener { get; }

    public List<string> Exceptions => test.Errors;

    /// <summary>A request on the scene's object, sharing the harness's key and listener.</summary>
    public T Add<T>()
        where T : Component, new()
    {
        var component = Scene.RootObjects[0].AddComponent<T>();
        if (component is Request request)
        {
            request.Key = Key;
        }

        switch (component)
        {
            case GetSpinIdRequest r: r.SetListener(Listener); break;
            case StartSpinRequest r: r.SetListener(Listener); break;
            case EndSpinRequest r: r.SetListener(Listener); break;
            case CheckInRequest r: r.SetListener(Listener); break;
            case RateUsRequest r: r.SetListener(Listener); break;
            case RewardedVideoRequest r: r.SetListener(Listener); break;
            case GetWinnersRequest r: r.SetListener(Listener); break;
        }

        return component;
    }

    /// <summary>A signed-in session in the key.</summary>
    public void SignIn(string auth = "token-1")
    {
        Key.SetDeviceId("device-1");
        Key.SetSpinId("spin-1");
        Key.SetAuth(auth);
        Key.SetHash("hash-1");
        Key.SetRemainingSpins(5);
        Key.SetCheckedIn(false);
    }

    /// <summary>Runs frames; each waits for the transfers in flight, as the headless host does.</summary>
    public void Frames(int count = 2) => test.Frames(count);

    /// <summary>
    /// Steps frames without waiting for the transfers in flight, so that a call the server holds stays out
    /// while others are answered, until <paramref name="condition"/> holds; fails, naming it, after 10 s.
    /// </summary>
    public void StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string awaited = "")
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {awaited}");
            Game.Step(TestGame.Frame);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        test.Dispose();
        Assert.Empty(Exceptions);
        webRequests.Dispose();
    }
}
