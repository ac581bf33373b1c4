namespace Jetwake.Platform;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Whether the internet can be reached.</summary>
public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}

/// <summary>Hands an address to the system (its browser).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public enum DependencyStatus { Available, UnavailableOther }

/// <summary>The analytics service: a dependency check, a collection switch and events with text parameters.</summary>
public interface IAnalyticsService
{
    /// <summary>Starts the asynchronous check; <paramref name="onComplete"/> runs on the main thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onComplete);

    void SetCollectionEnabled(bool enabled);

    /// <summary>The service's default application handle.</summary>
    object DefaultApp { get; }

    void LogEvent(string name, string parameterName, string parameterValue);
}

/// <summary>An ad service event: its code (-1 error, 1001 opened, 1002 closed, 2001 reward) and the service's name for it.</summary>
public readonly record struct AdEvent(int Code, string Name)
{
    public const int Error = -1;
    public const int Opened = 1001;
    public const int Closed = 1002;
    public const int Reward = 2001;
    public override string ToString() => Name;
}

/// <summary>An ad event handler: the event and the service's error description.</summary>
public delegate void AdEventHandler(AdEvent e, string error);

/// <summary>The advertising mediation service. Events arrive on the main thread, after an ad was asked for.</summary>
public interface IAdService
{
    void Initialize();
    void ShowBanner(int alignment);
    void ShowInterstitial();
    void ShowRewardedVideo();
    void SetBannerHandler(AdEventHandler handler);
    void SetInterstitialHandler(AdEventHandler handler);
    void SetRewardedVideoHandler(AdEventHandler handler);
}

/// <summary>A push message as the service delivers it.</summary>
public sealed record PushMessage(string? Title, string? Body)
{
    public override string ToString() => Title is null ? Body ?? "" : $"{Title}: {Body}";
}

/// <summary>The push-messaging service: token and message events (on any thread), topic subscription.</summary>
public interface IPushService
{
    event Action<string>? TokenReceived;
    event Action<PushMessage?>? MessageReceived;

    /// <summary>Subscribes this device to a topic in the background.</summary>
    void Subscribe(string topic);
}

/// <summary>An operation of a service that completes in the background; polled from the main thread.</summary>
public interface IServiceOperation : IPending
{
    /// <summary>0 for success, else one of the service's error codes.</summary>
    int Error { get; }
}

public interface IServiceOperation<out T> : IServiceOperation
{
    T? Result { get; }
}

/// <summary>The store's in-app review service.</summary>
public interface IReviewService
{
    IServiceOperation<object> RequestReviewFlow();
    IServiceOperation LaunchReviewFlow(object reviewInfo);
}

/// <summary>A web request running in the background; polled from the main thread.</summary>
public interface IWebRequest : IPending, IDisposable
{
    /// <summary>Null while running or on success; the error's text on failure.</summary>
    string? Error { get; }
    string Text { get; }
    byte[] Data { get; }
    long StatusCode { get; }
}

/// <summary>Web requests: form posts and downloads on a background thread.</summary>
public interface IWebRequests
{
    IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
    IWebRequest Get(string url);
}

/// <summary>The services the game reaches; the host fills them, tests swap in recording ones.</summary>
public static class Services
{
    public static IAnalyticsService Analytics { get; set; } = new NullAnalytics();
    public static IAdService Ads { get; set; } = new NullAds();
    public static IPushService Push { get; set; } = new NullPush();
    public static IReviewService Review { get; set; } = new NullReview();
    public static IWebRequests Web { get; set; } = new OfflineWeb();
    public static IUrlOpener Urls { get; set; } = new NullUrlOpener();
    public static INetworkStatus Network { get; set; } = new FixedNetworkStatus(NetworkReachability.NotReachable);

    /// <summary>The maker's web server, for example "http://127.0.0.1:5080" (no trailing slash); empty when none.</summary>
    public static string ServerUrl { get; set; } = "";

    public static void ResetToNull()
    {
        Analytics = new NullAnalytics();
        Ads = new NullAds();
        Push = new NullPush();
        Review = new NullReview();
        Web = new OfflineWeb();
        Urls = new NullUrlOpener();
        Network = new FixedNetworkStatus(NetworkReachability.NotReachable);
        ServerUrl = "";
    }
}

public sealed class FixedNetworkStatus : INetworkStatus
{
    public FixedNetworkStatus(NetworkReachability r) => Reachability = r;
    public NetworkReachability Reachability { get; set; }
}

public sealed class NullUrlOpener : IUrlOpener
{
    public void Open(string url) { }
}

public sealed class NullAnalytics : IAnalyticsService
{
    public object DefaultApp { get; } = new();
    public void CheckAndFixDependencies(Action<DependencyStatus> onComplete) => MainThread.Post(() => onComplete(DependencyStatus.Available));
    public void SetCollectionEnabled(bool enabled) { }
    public void LogEvent(string name, string parameterName, string parameterValue) { }
}

public sealed class NullAds : IAdService
{
    public void Initialize() { }
    public void ShowBanner(int alignment) { }
    public void ShowInterstitial() { }
    public void ShowRewardedVideo() { }
    public void SetBannerHandler(AdEventHandler handler) { }
    public void SetInterstitialHandler(AdEventHandler handler) { }
    public void SetRewardedVideoHandler(AdEventHandler handler) { }
}

public sealed class NullPush : IPushService
{
    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<PushMessage?>? MessageReceived { add { } remove { } }
    public void Subscribe(string topic) { }
}

/// <summary>An operation that has already completed.</summary>
public sealed class CompletedOperation<T> : IServiceOperation<T>
{
    public CompletedOperation(int error, T? result = default) { Error = error; Result = result; }
    public bool IsDone => true;
    public int Error { get; }
    public T? Result { get; }
}

public sealed class NullReview : IReviewService
{
    public IServiceOperation<object> RequestReviewFlow() => new CompletedOperation<object>(1);
    public IServiceOperation LaunchReviewFlow(object reviewInfo) => new CompletedOperation<object>(0);
}

/// <summary>Every request fails at once: no server is reachable.</summary>
public sealed class OfflineWeb : IWebRequests
{
    public IWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => new FailedRequest("offline");
    public IWebRequest Get(string url) => new FailedRequest("offline");

    private sealed class FailedRequest : IWebRequest
    {
        public FailedRequest(string error) => Error = error;
        public bool IsDone => true;
        public string? Error { get; }
        public string Text => "";
        public byte[] Data => Array.Empty<byte>();
        public long StatusCode => 0;
        public void Dispose() { }
    }
}

/// <summary>What the game asks of the application: quit, open an address, reachability, the data folder.</summary>
public static class Application
{
    public static void Quit() => Engine.Current.RequestQuit();
    public static bool IsQuitting => Engine.Current.QuitRequested;
    public static void OpenUrl(string url) => Services.Urls.Open(url);
    public static NetworkReachability InternetReachability => Services.Network.Reachability;
    public static string ActiveSceneName => Engine.Current.ActiveScene.Name;

    /// <summary>The data folder (prefs.json, jetwake.log, analytics.jsonl); empty in tests.</summary>
    public static string DataDir { get; set; } = "";
}
