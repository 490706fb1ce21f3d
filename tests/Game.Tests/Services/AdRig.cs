using Glimmerway.HouseAds;
using Gw.ContentServer;
using Gw.Engine;
using Quorvane.Loomkit.Core;
using Quorvane.Loomkit.Core.AdUnits;
using Quorvane.Loomkit.Core.Configuration;
using Quorvane.Loomkit.IronSource;
using Vorin.Services;

namespace Glimmerway.Tests.Services;

/// <summary>
/// A headless game with the real service layer, the real ad-network adapters and the house ad network fetching from a
/// content server on loopback (the bundled catalogue unless a test gives its own folder, or none at all).
/// </summary>
public sealed class AdRig : IDisposable
{
    public static string BundledContent => Path.Combine(AppContext.BaseDirectory, "content");

    private readonly ContentServerHost server;
    public ServiceHarness S { get; }
    public GameHarness H => S.H;
    public GameInstance Game => S.H.Game;
    public string BaseUrl { get; }
    public readonly List<(double t, string what)> Events = new();

    /// <param name="content">folder to serve; null serves nothing (a server that is gone)</param>
    /// <param name="baseUrl">a server of the test's own instead (content is then ignored)</param>
    public AdRig(string content = "", HouseAdSettings settings = null, bool pauseGameSound = true, bool withConfiguration = true, bool audio = true,
        string baseUrl = null)
    {
        if (content == "") content = BundledContent;
        if (baseUrl != null) BaseUrl = baseUrl;
        else if (content != null)
        {
            server = ContentServerHost.StartAsync(content).GetAwaiter().GetResult();
            BaseUrl = server.BaseUrl;
        }
        else
        {
            // A port that was just free: nothing listens there.
            var gone = ContentServerHost.StartAsync(BundledContent).GetAwaiter().GetResult();
            BaseUrl = gone.BaseUrl;
            gone.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        S = new ServiceHarness(Bootstrap.PLATFORM_WINDOWS_DESKTOP, beforeBoot: s =>
        {
            if (audio) AudioSystem.Install(s.H.Game, Gw.Engine.Audio.AudioOutput.Virtual);
            DeploymentSettings.Current.Apply(BaseUrl, "");
            HouseAdSettings.Current = settings ?? new HouseAdSettings();
            if (withConfiguration)
                ConfigurationAssets.Current.Register(IronSourceConfiguration.NAME, new IronSourceConfiguration { appKeyAndroid = "test-key", pauseGameSound = pauseGameSound });
        });
        S.Boot();
        VorinServices.CreateObject();
        H.Frame();
        var e = HouseAdNetwork.Events;
        e.InterstitialReady += () => Note("interstitial ready");
        e.InterstitialLoadFailed += err => Note("interstitial load failed " + err);
        e.InterstitialOpened += () => Note("interstitial opened");
        e.InterstitialShowFailed += err => Note("interstitial show failed " + err);
        e.InterstitialClosed += () => Note("interstitial closed");
        e.RewardedVideoAvailabilityChanged += a => Note("rewarded available " + a);
        e.RewardedVideoOpened += () => Note("rewarded opened");
        e.RewardedVideoEnded += () => Note("rewarded ended");
        e.RewardedVideoRewarded += p => Note("rewarded rewarded " + p.PlacementName);
        e.RewardedVideoShowFailed += err => Note("rewarded show failed " + err);
        e.RewardedVideoClosed += () => Note("rewarded closed");
    }

    private void Note(string what) => Events.Add((Game.Time.UnscaledTime, what));

    public List<string> Happened => Events.Select(e => e.what).ToList();

    public IronSourceRewardedVideo Rewarded => Bootstrap.GetService<IronSourceRewardedVideo>();
    public IronSourceInterstitial Interstitial => Bootstrap.GetService<IronSourceInterstitial>();
    public IronSourceService Network => Bootstrap.GetService<IronSourceService>();
    public AdsContext Context => Bootstrap.GetService<AdsContext>();
    public HouseAdHost Host => HouseAdNetwork.State.Host;
    public HouseAdView View => Host.View;
    public List<(string name, Dictionary<string, string> values)> Analytics => S.Sink.Events;
    public List<string> Lines => Game.Logs.Recent.Select(r => r.text).ToList();

    /// <summary>Steps frames until the condition holds; frames wait for transfers and decodes (real time), never longer than the limits.</summary>
    public bool Await(Func<bool> condition, double gameSeconds = 60, double realSeconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        int frames = (int)(gameSeconds * 60);
        while (!condition() && frames > 0 && DateTime.UtcNow < until)
        {
            // A frame's worth of real time while a download or decode runs, as the game paces itself, so that a
            // loaded machine does not reach a download time-out early.
            if (Game.BackgroundWork > 0) Thread.Sleep(16);
            else frames--;
            H.Frame();
        }
        return condition();
    }

    /// <summary>Steps this many seconds of frames (1/60 s each).</summary>
    public void Seconds(double seconds) => H.Frame((int)Math.Round(seconds * 60));

    public void Dispose()
    {
        S.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
