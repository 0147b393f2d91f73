using System.Collections;
using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>
/// The ad pacer: asks the ads service for an interstitial when a room is entered or left, and on
/// death at most once per <see cref="time_between_add"/> seconds. Each scene has a fresh one, so
/// the pacing starts anew in every match.
/// </summary>
public sealed class Reklama : Component
{
    /// <summary>Minimum seconds between two interstitials shown on death.</summary>
    public float time_between_add = 90f;

    /// <summary>The pacing interval has run out: the next death may show an interstitial.</summary>
    public bool timer_finish = true;

    private InterstitialAds? ads;

    protected override void OnStart() => Attach();

    /// <summary>Asks for an interstitial now; shows the loaded one or starts loading one. Never waits.</summary>
    public void ShowInterstitial() => Attach().ShowInterstitial();

    /// <summary>The paced variant for deaths: the interval counts from this call whether or not an ad was loaded.</summary>
    public void ShowInterstitialTimer()
    {
        if (!timer_finish) return;
        StartRoutine(TimerAdd(time_between_add));
        ShowInterstitial();
    }

    public IEnumerator TimerAdd(float time)
    {
        timer_finish = false;
        yield return Wait.Seconds(time);
        timer_finish = true;
    }

    // A caller may ask before this component's first start (same frame as the scene load), so the
    // service is attached on first need as well.
    private InterstitialAds Attach() =>
        ads is { Exists: true } ? ads : ads = GetComponent<InterstitialAds>() ?? SceneObject.AddComponent<InterstitialAds>();
}
