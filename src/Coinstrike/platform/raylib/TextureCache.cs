using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>Pictures by asset id, loaded once from assets/art/&lt;id&gt;.png.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string assetsDir;
    private readonly Dictionary<string, Texture2D> textures = new();
    // Downloaded pictures, uploaded on first draw (always on the main thread) and let go once released.
    private readonly Dictionary<RemotePicture, Texture2D> remote = new(ReferenceEqualityComparer.Instance);
    private readonly List<RemotePicture> releasedRemote = new();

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
        if (sprite.picture != null) return TryGetRemote(sprite.picture, out texture);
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

    private unsafe bool TryGetRemote(RemotePicture picture, out Texture2D texture)
    {
        texture = default;
        if (picture.Released) return false;
        if (remote.TryGetValue(picture, out texture)) return texture.Id != 0;
        var pixels = picture.Pixels;
        if (pixels == null || pixels.Length != picture.Width * picture.Height * 4) return false;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else Log.WarnOnce("remote-tex", "A downloaded picture could not be made a texture");
        remote[picture] = texture;
        picture.DropPixels();
        return texture.Id != 0;
    }

    /// <summary>Unloads the textures of downloaded pictures that are no longer shown (after a frame is drawn).</summary>
    public void Sweep()
    {
        if (remote.Count == 0) return;
        releasedRemote.Clear();
        foreach (var p in remote.Keys)
            if (p.Released) releasedRemote.Add(p);
        foreach (var p in releasedRemote)
        {
            if (remote[p].Id != 0) Raylib.UnloadTexture(remote[p]);
            remote.Remove(p);
        }
    }

    public void Dispose()
    {
        foreach (var t in remote.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        remote.Clear();
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
