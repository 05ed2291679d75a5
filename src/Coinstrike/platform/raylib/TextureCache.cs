using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Pictures by asset id, from assets/art/&lt;id&gt;.png. Decoding is done on worker threads; the
/// upload and the mipmap chain (made by the driver) run on the GL thread.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string assetsDir;
    private readonly Dictionary<string, Texture2D> textures = new();
    // Downloaded pictures, uploaded on first draw (always on the main thread) and let go once released.
    private readonly Dictionary<RemotePicture, Texture2D> remote = new(ReferenceEqualityComparer.Instance);
    private readonly List<RemotePicture> releasedRemote = new();
    // Where each picture's top is over its middle third, as a share of its height: noted at its upload.
    private readonly Dictionary<string, float> tops = new(StringComparer.Ordinal);

    /// <summary>The share of a picture's height above its first opaque row over its middle third (0 before it is uploaded).</summary>
    public float TopOf(Sprite? sprite) => sprite != null && tops.TryGetValue(sprite.id, out var t) ? t : 0;

    public TextureCache(string assetsDir) => this.assetsDir = assetsDir;

    /// <summary>Loads pictures at once on this thread; a missing, foreign or oversized one throws naming it.</summary>
    public void Preload(IEnumerable<string> ids)
    {
        foreach (var id in ids)
            if (!textures.ContainsKey(id)) Upload(id, Decode(assetsDir, id));
    }

    /// <summary>Loads pictures decoded ahead at once, in order; a missing or refused one throws naming it.</summary>
    public void Preload(IReadOnlyDictionary<string, Task<RImage>> jobs)
    {
        foreach (var (id, job) in jobs)
        {
            if (textures.ContainsKey(id)) Free(job);
            else Upload(id, job.GetAwaiter().GetResult());
        }
    }

    // Pictures being decoded on workers, by id, until uploaded.
    private readonly Dictionary<string, Task<RImage>> decoding = new();

    /// <summary>Starts decoding pictures on worker threads, ahead of their upload.</summary>
    public void Prefetch(IEnumerable<string> ids)
    {
        foreach (var id in ids)
            if (!textures.ContainsKey(id) && !decoding.ContainsKey(id)) decoding[id] = Task.Run(() => Decode(assetsDir, id));
    }

    /// <summary>Starts decoding pictures on workers before any cache or window exists (the start, while the window opens).</summary>
    public static Dictionary<string, Task<RImage>> StartDecoding(string assetsDir, IEnumerable<string> ids)
    {
        var jobs = new Dictionary<string, Task<RImage>>();
        foreach (var id in ids)
            if (!jobs.ContainsKey(id)) jobs[id] = Task.Run(() => Decode(assetsDir, id));
        return jobs;
    }

    /// <summary>Takes over pictures decoded ahead; one this cache already has or decodes is freed once made.</summary>
    public void Adopt(IReadOnlyDictionary<string, Task<RImage>> jobs)
    {
        foreach (var (id, job) in jobs)
        {
            if (!textures.ContainsKey(id) && !decoding.ContainsKey(id)) decoding[id] = job;
            else Free(job);
        }
    }

    /// <summary>Frees what a decoding job made, once it is done, wherever it is not needed.</summary>
    public static void Free(Task<RImage> job) =>
        job.ContinueWith(t => Raylib.UnloadImage(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);

    // Decoded and checked, waiting for the GL thread: uploaded a few a frame, or at once when drawn.
    private readonly Queue<string> later = new();
    private readonly Dictionary<string, RImage> decoded = new();

    /// <summary>
    /// Loads pictures as a loading routine: workers decode them side by side, and the load ends
    /// only once every one is decoded, so the first picture in <paramref name="ids"/>' order that
    /// is missing or refused stops it, naming it. Those <paramref name="now"/> picks (all, when
    /// null) are uploaded in the frames' slices; the others wait for <see cref="UploadLater"/> or
    /// their first use. Progress runs from <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    public IEnumerable<LoadProgress> Load(IReadOnlyCollection<string> ids, float from, float to, Func<string, bool>? now = null)
    {
        var todo = ids.Distinct().Where(id => !textures.ContainsKey(id) && !decoded.ContainsKey(id)).ToList();
        Prefetch(todo);
        int done = 0;
        try
        {
            foreach (var id in todo)
            {
                var job = decoding[id];
                while (!job.IsCompleted) yield return LoadProgress.Wait(from + (to - from) * done / todo.Count);
                decoding.Remove(id);
                var image = job.GetAwaiter().GetResult();
                if (now == null || now(id)) Upload(id, image);
                else
                {
                    decoded[id] = image;
                    later.Enqueue(id);
                }
                done++;
                yield return new LoadProgress(from + (to - from) * done / todo.Count);
            }
        }
        finally
        {
            // Left early (a fault, or the window closed): what the workers made is freed.
            if (done < todo.Count) DropDecoding();
        }
    }

    /// <summary>Uploads decoded pictures that wait, until <paramref name="budgetSeconds"/> are spent; true while some still wait.</summary>
    public bool UploadLater(double budgetSeconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (later.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < budgetSeconds)
        {
            string id = later.Dequeue();
            if (decoded.Remove(id, out var image)) Upload(id, image);
        }
        return later.Count > 0;
    }

    private void DropDecoding()
    {
        foreach (var image in decoded.Values) Raylib.UnloadImage(image);
        decoded.Clear();
        later.Clear();
        foreach (var job in decoding.Values)
        {
            try { job.Wait(); } catch (AggregateException) { continue; }
            Raylib.UnloadImage(job.Result);
        }
        decoding.Clear();
    }

    /// <summary>Reads, checks and decodes a picture; safe on any thread.</summary>
    private static RImage Decode(string assetsDir, string id)
    {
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
        var image = Raylib.LoadImageFromMemory(Path.GetExtension(rel), AssetFiles.ReadBytes(assetsDir, rel));
        unsafe
        {
            if (image.Data == null) throw new IOException($"picture {rel} could not be loaded");
        }
        return image;
    }

    // From the top down, stopping at the first row with an opaque pixel in the middle third.
    private static unsafe float Top(RImage image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width <= 0 || image.Height <= 0) return 0;
        var px = (byte*)image.Data;
        int from = image.Width / 3, to = image.Width - image.Width / 3;
        for (int y = 0; y < image.Height; y++)
            for (int x = from; x < to; x++)
                if (px[(y * image.Width + x) * 4 + 3] > 128) return (float)y / image.Height;
        return 0;
    }

    private void Upload(string id, RImage image)
    {
        // Before the pixels go: usually a few rows are read.
        tops[id] = Top(image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (tex.Id == 0) throw new IOException($"picture {AssetFiles.PicturePath(id)} could not be loaded");
        // Pictures are drawn far smaller than they are (icons, distant figures): they need the chain.
        // The driver makes it in the texture it holds; a chain uploaded level by level cost software
        // GL more than twice the picture's memory (about 130 MB for the game's pictures).
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[id] = tex;
        Uploads++;
    }

    /// <summary>Pictures uploaded and their bytes as textures (the mipmap chain included), then those decoded and waiting.</summary>
    public (int count, long bytes, long waiting) Held()
    {
        long bytes = 0, waiting = 0;
        foreach (var t in textures.Values) bytes += Bytes(t.Width, t.Height, t.Mipmaps);
        foreach (var t in remote.Values) bytes += Bytes(t.Width, t.Height, t.Mipmaps);
        foreach (var i in decoded.Values) waiting += Bytes(i.Width, i.Height, i.Mipmaps);
        return (textures.Count + remote.Count, bytes, waiting);
    }

    // RGBA, each level of the chain a quarter of the one above.
    internal static long Bytes(int w, int h, int levels)
    {
        long b = 0;
        for (int l = 0; l < Math.Max(1, levels); l++) b += (long)Math.Max(1, w >> l) * Math.Max(1, h >> l) * 4;
        return b;
    }

    /// <summary>Counts the pictures uploaded, so a drawing cached without one is redone once it is there.</summary>
    public int Uploads { get; private set; }

    public bool TryGet(Sprite? sprite, out Texture2D texture)
    {
        texture = default;
        if (sprite == null) return false;
        if (sprite.picture != null) return TryGetRemote(sprite.picture, out texture);
        if (textures.TryGetValue(sprite.id, out texture)) return true;
        // Loaded with the scene but not uploaded yet: now, since it is drawn.
        if (decoded.Remove(sprite.id, out var ready))
        {
            Upload(sprite.id, ready);
            return textures.TryGetValue(sprite.id, out texture);
        }
        // Not loaded: load on first use rather than show nothing, and say so once.
        try
        {
            Preload(new[] { sprite.id });
            Log.WarnOnce("tex:" + sprite.id, $"Picture {sprite.id} was not loaded with the scene");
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
            Uploads++;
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
        DropDecoding();
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
