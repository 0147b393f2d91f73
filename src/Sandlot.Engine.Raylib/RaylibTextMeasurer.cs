using System.Numerics;

namespace Sandlot.Engine.Raylib;

/// <summary>Layout metrics from the same fonts the interface is drawn with.</summary>
internal sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => fonts.Measure(text, fontSize, bold: false);

    public Vector2 Measure(string text, float fontSize, bool bold) => fonts.Measure(text, fontSize, bold);
}
