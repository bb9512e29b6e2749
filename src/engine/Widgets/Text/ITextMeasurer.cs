namespace Engine;

/// <summary>Vertical metrics of a font at a size, in canvas units; descent is positive below the baseline.</summary>
public readonly record struct LineMetrics(float Ascent, float Descent, float LineGap)
{
    public float Height => Ascent + Descent + LineGap;
}

/// <summary>
/// Font metrics for text layout. Registered in <see cref="World.Services"/> by a backend that draws with other
/// metrics; otherwise <see cref="FontMeasurer.Shared"/> reads them from the TrueType files.
/// A null font is the default font.
/// </summary>
public interface ITextMeasurer
{
    LineMetrics Line(Font? font, int size);

    /// <summary>How far the pen moves after a code point.</summary>
    float Advance(Font? font, int size, int codePoint);

    /// <summary>Extra pen movement between two code points (usually negative or 0).</summary>
    float Kerning(Font? font, int size, int left, int right);
}
