using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>Keeps a text widget showing a value computed from live state (a caption with the current choice).</summary>
public sealed class UiLiveText : Component
{
    public Func<string>? Source { get; set; }

    protected override void OnAfterFrame()
    {
        if (Source == null || GetComponent<UiText>() is not { } text) return;
        text.Text = Source();
    }
}
