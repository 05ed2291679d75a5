using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// The fonts of the HUD, loaded with exactly the characters they must draw. raylib silently falls
/// back to its own font when a load fails, so a load is checked against that.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Size the glyph atlas is rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 72;

    private readonly Dictionary<string, Font> fonts = new();

    public Font Load(string assetsDir, string relative, IReadOnlyList<int> codepoints)
    {
        string key = relative;
        if (fonts.TryGetValue(key, out var cached)) return cached;
        if (!AssetFiles.Exists(assetsDir, relative))
            throw new FileNotFoundException($"font {relative} is missing (looked in {assetsDir})", relative);
        var cps = codepoints.Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        var font = Raylib.LoadFontEx(AssetFiles.PathOf(assetsDir, relative), AtlasSize, cps, cps.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new IOException($"font {relative} could not be loaded");
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        fonts[key] = font;
        return font;
    }

    public Font Get(string relative) =>
        fonts.TryGetValue(relative, out var f) ? f : throw new InvalidOperationException($"font {relative} was not loaded");

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
