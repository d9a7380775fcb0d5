namespace Waterworks.Engine;

/// <summary>Where a glyph of the font atlas is, in pixels of the atlas' own font size.</summary>
public readonly record struct GlyphBox(float offsetX, float offsetY, float width, float height, float u0, float v0, float u1, float v1);

public interface IGlyphAtlas
{
    /// <summary>The font size the glyphs were rasterised at.</summary>
    float BaseSize { get; }
    uint Texture { get; }
    bool TryGlyph(int codepoint, out GlyphBox box);
}
