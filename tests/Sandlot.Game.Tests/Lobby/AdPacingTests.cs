/*
 * Checks how often Reklama passes requests for interstitial ads on to InterstitialAds, and how the
 * resulting card behaves on screen. Pacer puts both components on one object and steps a frame so
 * they start; tests then move the world's clock and call the two request methods.
 * ShowInterstitialTimer is held back by an interval, with timer_finish false while it runs,
 * whereas ShowInterstitial ignores it. RequestCount counts requests reaching the ads service,
 * ShownCount the ads it really showed.
 */
using Sandlot.Engine;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Lobby;

public class AdPacingTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// With loadSeconds at 0 an ad is ready after the single step here; a larger value keeps the
    /// service without one for that long.
    /// </summary>
    private static (World World, Reklama Pacer, InterstitialAds Ads) Pacer(float interval, float loadSeconds = 0f)
    {
        var world = new World("ads", new WorldOptions { EchoLog = false, Seed = 3 });
        var obj = world.Create("ServerList");
        var ads = obj.AddComponent<InterstitialAds>();
        ads.LoadSeconds = loadSeconds;
        var pacer = obj.AddComponent<Reklama>();
        pacer.time_between_add = interval;
        world.Step(Frame);
        return (world, pacer, ads);
    }

    /// <summary>
    /// Steps whole frames until the clock reaches the time, and does nothing if it already has. The
    /// 1e-6 margin stops rounding in the summed frames from adding one frame too many.
    /// </summary>
    private static void RunUntil(World world, double time)
    {
        while (world.Clock.Time + 1e-6 < time) world.Step(Frame);
    }

    /// <summary>
    /// A refused death must not restart the interval. In the last row 0 asks, 4 is refused, 6 asks,
    /// 8 is refused and 12 asks, giving 3; had the death at 4 restarted the wait, 6 would be
    /// refused as well.
    /// </summary>
    public static TheoryData<float, float[], int> Deaths => new()
    {
        // interval, death times (s), show requests that reach the ads service
        { 60f, [0f, 5f], 1 },
        { 60f, [0f, 30f, 59f], 1 },
        { 60f, [0f, 30f, 61f], 2 },
        { 60f, [0f, 61f, 122f], 3 },
        { 5f, [0f, 10f, 20f], 3 },
        { 5f, [0f, 4f, 6f, 8f, 12f], 3 },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void DeathInterstitials_AreShownAtMostOncePerInterval(float interval, float[] deaths, int expected)
    {
        var (world, pacer, ads) = Pacer(interval);
        // Read after Pacer's own step, so the death times count from here and not from the world's
        // creation.
        double start = world.Clock.Time;
        foreach (var t in deaths)
        {
            RunUntil(world, start + t);
            pacer.ShowInterstitialTimer();
        }
        Assert.Equal(expected, ads.RequestCount);
    }

    [Fact]
    public void DeathWithNothingLoaded_StillStartsTheInterval()
    {
        // A load of 1000 s cannot end during this test, so the request is made but no ad can
        // appear.
        var (world, pacer, ads) = Pacer(60f, loadSeconds: 1000f);
        pacer.ShowInterstitialTimer();
        Assert.Equal(0, ads.ShownCount);
        Assert.False(pacer.timer_finish);

        world.Run(5f);
        pacer.ShowInterstitialTimer();
        Assert.Equal(1, ads.RequestCount);

        // 5 s and 56 s make 61 s since the first death, just past the 60 s interval.
        world.Run(56f);
        Assert.True(pacer.timer_finish);
    }

    [Fact]
    public void EnteringAndLeaving_AskRegardlessOfTheDeathInterval_AndLeaveItAlone()
    {
        // Requests add up to 4: one before the interval, one that starts it, and two made 2 s into
        // it. The flag is still true after the first, so that request did not start the interval,
        // and false at the end, so the later ones did not clear it.
        var (world, pacer, ads) = Pacer(60f);
        pacer.ShowInterstitial();
        Assert.True(pacer.timer_finish);

        pacer.ShowInterstitialTimer();
        world.Run(2f);
        pacer.ShowInterstitial();
        pacer.ShowInterstitial();
        Assert.Equal(4, ads.RequestCount);
        Assert.False(pacer.timer_finish);
    }

    [Fact]
    public void Pacer_AttachesTheAdsServiceWhenFirstStarted()
    {
        // Only Reklama is added. The ads service is missing until the first step starts the pacer,
        // so code that needs it must wait a frame.
        using var world = new World("ads", new WorldOptions { EchoLog = false, Seed = 3 });
        var obj = world.Create("GameManager");
        obj.AddComponent<Reklama>();
        Assert.Null(obj.GetComponent<InterstitialAds>());
        world.Step(Frame);
        Assert.NotNull(obj.GetComponent<InterstitialAds>());
    }

    [Fact]
    public void AdsService_ShowsOnlyWhatItHasLoaded_ThenLoadsTheNext()
    {
        var (world, _, ads) = Pacer(60f, loadSeconds: 1f);
        ads.ShowInterstitial();
        Assert.Equal(0, ads.ShownCount);
        Assert.False(InterstitialCard.IsOnScreen(world));

        // Slightly more than the 1 s load, so the ad is ready whatever the frame rounding.
        world.Run(1.1f);
        ads.ShowInterstitial();
        world.Step(Frame);
        Assert.Equal(1, ads.ShownCount);
        var card = world.FindComponent<InterstitialCard>();
        Assert.NotNull(card);
        Assert.True(ads.IsLoading);

        // The next ad finishes loading while the first card is still open.
        world.Run(1.1f);
        Assert.NotNull(ads.Loaded);
        card!.SceneObject.GetComponentsInChildren<UiButton>().First(b => b.Name == "Close").Click();
        world.Step(Frame);
        Assert.False(InterstitialCard.IsOnScreen(world));
    }

    [Fact]
    public void Interstitial_ReleasesACapturedCursor_AndEnterClosesIt()
    {
        var (world, pacer, ads) = Pacer(60f);
        world.RawInput.WantCursorCaptured = true;
        pacer.ShowInterstitialTimer();
        world.Step(Frame);
        Assert.True(InterstitialCard.IsOnScreen(world));
        Assert.False(world.RawInput.WantCursorCaptured);

        world.RawInput.SetKey(Key.Enter, true);
        world.Step(Frame);
        world.Step(Frame);
        Assert.False(InterstitialCard.IsOnScreen(world));
        Assert.Equal(1, ads.ShownCount);
    }

    [Fact]
    public void Interstitial_StaysOnScreenAcrossASceneLoad()
    {
        // An empty Sand scene is enough, because only the survival of the card matters here.
        var content = new ContentRegistry();
        content.RegisterScene("Sand", _ => { });
        using var world = new World("ads", new WorldOptions { EchoLog = false, Seed = 3, Content = content });
        var obj = world.Create("ServerList");
        obj.AddComponent<InterstitialAds>().LoadSeconds = 0f;
        var pacer = obj.AddComponent<Reklama>();
        world.Step(Frame);

        pacer.ShowInterstitial();
        world.LoadScene("Sand");
        world.Step(Frame);

        // The load destroyed the object that asked for the ad, so the card must not depend on it
        // to stay up.
        Assert.False(obj.Exists);
        Assert.True(InterstitialCard.IsOnScreen(world));
    }
}
