using HarfBuzzSharp;

namespace Janken.Engine.Desktop.Text;

/// <summary>One shaped glyph: its face, glyph id, the UTF-16 index of its cluster and its pen movement, in pixels.</summary>
internal struct ShapedGlyph
{
    public int Face;
    public ushort Glyph;
    public int Cluster;
    public float Advance;
    public float OffsetX;
    public float OffsetY;

    /// <summary>Pen position in its paragraph, set by the layout.</summary>
    public float X;
}

/// <summary>Shapes runs of one face with HarfBuzz, so kerning, ligatures and emoji sequences come out right.</summary>
internal sealed class TextShaper : IDisposable
{
    // HarfBuzz positions are integers: scale 64 per pixel keeps 1/64 pixel precision.
    private const int SubPixels = 64;

    private static readonly Language Japanese = new("ja");

    private readonly HarfBuzzSharp.Buffer buffer = new();

    /// <summary>Appends the glyphs of text[start..start+length] (shaped with the text around it as context).</summary>
    public void Shape(FontFace face, ReadOnlySpan<char> text, int start, int length, float pixelSize, List<ShapedGlyph> output)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        buffer.Direction = Direction.LeftToRight;
        buffer.Language = Japanese;

        var font = face.Shaping;
        var scale = Math.Max(1, (int)MathF.Round(pixelSize * SubPixels));
        font.SetScale(scale, scale);
        font.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (var i = 0; i < infos.Length; i++)
        {
            output.Add(new ShapedGlyph
            {
                Face = face.Index,
                Glyph = (ushort)infos[i].Codepoint,
                Cluster = (int)infos[i].Cluster,
                Advance = positions[i].XAdvance / (float)SubPixels,
                OffsetX = positions[i].XOffset / (float)SubPixels,
                OffsetY = positions[i].YOffset / (float)SubPixels,
            });
        }
    }

    public void Dispose() => buffer.Dispose();
}
