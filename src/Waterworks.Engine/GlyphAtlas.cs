namespace Waterworks.Engine;

/// <summary>Where a glyph of the font atlas is, in pixels of the atlas' own font size.</summary>
public readonly record struct GlyphBox(float offsetX, float offsetY, float width, float height, float u0, float v0, float u1, float v1);

public interface IGlyphAtlas
{
    /// <summary>The font size the glyphs were rasterised at.</summary>
    float BaseSize { get; }
    /// <summary>A drawable glyph and the texture it is in.</summary>
    bool TryGlyph(int codepoint, out GlyphBox box, out uint texture);
}
