using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>Keeps a toggle showing live state that something else may change too (a key, another control).</summary>
public sealed class UiLiveToggle : Component
{
    public Func<bool>? Source { get; set; }

    protected override void OnAfterFrame()
    {
        if (Source == null || GetComponent<UiToggle>() is not { } toggle) return;
        toggle.SetWithoutNotify(Source());
    }
}
