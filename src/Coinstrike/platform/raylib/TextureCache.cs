using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>Pictures by asset id, loaded once from assets/art/&lt;id&gt;.png.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string assetsDir;
    private readonly Dictionary<string, Texture2D> textures = new();

    public TextureCache(string assetsDir) => this.assetsDir = assetsDir;

    /// <summary>Loads every picture up front; a missing, foreign or oversized one stops the start with its name.</summary>
    public void Preload(IEnumerable<string> ids)
    {
        foreach (var id in ids)
        {
            if (textures.ContainsKey(id)) continue;
            string rel = AssetFiles.PicturePath(id);
            if (!AssetFiles.Exists(assetsDir, rel))
                throw new FileNotFoundException($"picture {rel} is missing (looked in {assetsDir})", rel);
            // The header first: the decoder would allocate whatever size the file claims.
            try
            {
                PictureHeader.Check(assetsDir, rel);
            }
            catch (IOException e)
            {
                throw new IOException($"picture {rel}: {e.Message}", e);
            }
            var tex = Raylib.LoadTexture(AssetFiles.PathOf(assetsDir, rel));
            if (tex.Id == 0) throw new IOException($"picture {rel} could not be loaded");
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            textures[id] = tex;
        }
    }

    public bool TryGet(Sprite? sprite, out Texture2D texture)
    {
        texture = default;
        if (sprite == null) return false;
        if (textures.TryGetValue(sprite.id, out texture)) return true;
        // Not preloaded: load on first use rather than show nothing, and say so once.
        try
        {
            Preload(new[] { sprite.id });
            Log.WarnOnce("tex:" + sprite.id, $"Picture {sprite.id} was not preloaded");
            return textures.TryGetValue(sprite.id, out texture);
        }
        catch (IOException e)
        {
            Log.WarnOnce("tex:" + sprite.id, e.Message);
            textures[sprite.id] = default;
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
