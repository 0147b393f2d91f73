using System.Collections;
using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>
/// The ads service: loads a full-screen house interstitial in the background and shows it on
/// request. Nothing is fetched from outside; a "load" composes a card from the game's content.
/// </summary>
public sealed class InterstitialAds : Component
{
    /// <summary>How long a load takes, in real seconds (a request made meanwhile shows nothing).</summary>
    public float LoadSeconds { get; set; } = 1f;

    private Routine? loading;

    public HouseAd? Loaded { get; private set; }

    // A routine dropped with its inactive object reads as not running, so a load is never stuck.
    public bool IsLoading => Loaded == null && loading is { Running: true };

    /// <summary>Show requests received, whether or not one was loaded.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Interstitials put on screen by this service.</summary>
    public int ShownCount { get; private set; }

    /// <summary>Raised when an interstitial goes on screen (tests, analytics).</summary>
    public event Action<HouseAd>? Shown;

    // Initialising the service loads the first interstitial.
    protected override void OnStart() => Load();

    /// <summary>Shows the loaded interstitial; with none loaded, starts loading one and shows nothing.</summary>
    public void ShowInterstitial()
    {
        RequestCount++;
        if (Loaded is not { } ad)
        {
            Load();
            return;
        }
        if (InterstitialCard.IsOnScreen(World)) return; // keep it for the next request
        Loaded = null;
        InterstitialCard.Present(World, ad);
        ShownCount++;
        Shown?.Invoke(ad);
        Load();
    }

    private void Load()
    {
        if (IsLoading || Loaded != null || !IsActiveAndEnabled) return;
        loading = StartRoutine(Loading());
    }

    private IEnumerator Loading()
    {
        if (LoadSeconds > 0f) yield return Wait.RealSeconds(LoadSeconds);
        Loaded = HouseAdCatalog.Compose(World.Random);
    }
}
