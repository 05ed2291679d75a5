using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// The fonts of the HUD, loaded with exactly the characters they must draw. The glyphs are
/// rasterised and packed into their atlas on worker threads; the atlas is uploaded, and its
/// mipmap chain made, on the GL thread. A font raylib cannot read stops the load naming it.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    /// <summary>Size the glyph atlas is rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 72;
    private const int Padding = 4;

    private readonly Dictionary<string, Font> fonts = new();

    /// <summary>A font made off the GL thread, waiting for its atlas to be uploaded.</summary>
    internal sealed class Raster
    {
        public required string file;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public RImage atlas;

        public void Free()
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            atlas = default;
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            glyphs = null;
            if (recs != null) Raylib.MemFree(recs);
            recs = null;
        }
    }

    /// <summary>Loads a font at once on this thread, with the given characters only (the loading screen's title).</summary>
    public Font LoadNow(string assetsDir, string relative, IReadOnlyList<int> codepoints, string? key = null)
    {
        key ??= relative;
        if (fonts.TryGetValue(key, out var cached)) return cached;
        CheckExists(assetsDir, relative);
        return Upload(key, Rasterise(assetsDir, relative, codepoints.Distinct().ToArray()));
    }

    /// <summary>Starts rasterising a font with the given characters only on a worker (the loading screen's title, before the window opens).</summary>
    public static Task<Raster> StartExact(string assetsDir, string relative, IReadOnlyList<int> codepoints) => Task.Run(() =>
    {
        CheckExists(assetsDir, relative);
        return Rasterise(assetsDir, relative, codepoints.Distinct().ToArray());
    });

    /// <summary>Loads a font rasterised ahead (<see cref="StartExact"/>) at once; a missing or unreadable one throws naming it.</summary>
    public Font LoadNow(string key, Task<Raster> job)
    {
        if (fonts.TryGetValue(key, out var cached))
        {
            Free(job);
            return cached;
        }
        return Upload(key, job.GetAwaiter().GetResult());
    }

    // Fonts being rasterised on workers, by file, until uploaded.
    private readonly Dictionary<string, Task<Raster>> rasterising = new();

    /// <summary>Looks for every file, then starts rasterising them on worker threads, ahead of their upload.</summary>
    public void Prefetch(string assetsDir, IReadOnlyList<(string file, IReadOnlyList<int> codepoints)> wanted)
    {
        var todo = wanted.Where(f => !fonts.ContainsKey(f.file) && !rasterising.ContainsKey(f.file)).ToList();
        foreach (var (file, _) in todo) CheckExists(assetsDir, file);
        foreach (var (file, codepoints) in todo)
            rasterising[file] = Task.Run(() => Rasterise(assetsDir, file, WithAscii(codepoints)));
    }

    // Every font also has the printable ASCII range, for texts that come from outside the tables.
    private static int[] WithAscii(IReadOnlyList<int> codepoints) => codepoints.Concat(Enumerable.Range(32, 95)).Distinct().ToArray();

    /// <summary>
    /// Starts rasterising fonts on workers before any cache or window exists (the start, while the
    /// window opens); null when a file is missing, so the load itself looks for them all and names it.
    /// </summary>
    public static Dictionary<string, Task<Raster>>? StartRasterising(string assetsDir, IReadOnlyList<(string file, IReadOnlyList<int> codepoints)> wanted)
    {
        if (wanted.Any(f => !AssetFiles.Exists(assetsDir, f.file))) return null;
        var jobs = new Dictionary<string, Task<Raster>>();
        foreach (var (file, codepoints) in wanted)
            if (!jobs.ContainsKey(file)) jobs[file] = Task.Run(() => Rasterise(assetsDir, file, WithAscii(codepoints)));
        return jobs;
    }

    /// <summary>Takes over fonts rasterised ahead; one this cache already has or makes is freed once made.</summary>
    public void Adopt(IReadOnlyDictionary<string, Task<Raster>> jobs)
    {
        foreach (var (file, job) in jobs)
        {
            if (!fonts.ContainsKey(file) && !rasterising.ContainsKey(file)) rasterising[file] = job;
            else Free(job);
        }
    }

    /// <summary>Frees what a rasterising job made, once it is done, wherever it is not needed.</summary>
    public static void Free(Task<Raster> job) =>
        job.ContinueWith(t => t.Result.Free(), TaskContinuationOptions.OnlyOnRanToCompletion);

    /// <summary>
    /// Loads fonts as a loading routine: every file is looked for first, then all are rasterised
    /// side by side and uploaded in order. Progress runs from <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    public IEnumerable<LoadProgress> Load(string assetsDir, IReadOnlyList<(string file, IReadOnlyList<int> codepoints)> wanted, float from, float to,
        Func<string, bool>? uploadNow = null)
    {
        Prefetch(assetsDir, wanted);
        var todo = wanted.Select(f => f.file).Where(f => !fonts.ContainsKey(f)).Distinct().ToList();
        int done = 0;
        try
        {
            foreach (var file in todo)
            {
                var job = rasterising[file];
                while (!job.IsCompleted) yield return LoadProgress.Wait(from + (to - from) * done / todo.Count);
                var raster = job.GetAwaiter().GetResult();
                // Made and checked; a font of another language is made again when it is first drawn
                // (a change of language): its atlas would hold tens of megabytes meanwhile.
                rasterising.Remove(file);
                if (uploadNow == null || uploadNow(file)) Upload(file, raster);
                else
                {
                    raster.Free();
                    onDemand[file] = (assetsDir, WithAscii(wanted.First(f => f.file == file).codepoints));
                }
                done++;
                yield return new LoadProgress(from + (to - from) * done / todo.Count);
            }
        }
        finally
        {
            // Left early: what was made and not uploaded is freed.
            if (done < todo.Count) DropRasters();
        }
    }

    private void DropRasters()
    {
        foreach (var job in rasterising.Values)
        {
            try { job.Wait(); } catch (AggregateException) { continue; }
            job.Result.Free();
        }
        rasterising.Clear();
    }

    private static void CheckExists(string assetsDir, string relative)
    {
        if (!AssetFiles.Exists(assetsDir, relative))
            throw new FileNotFoundException($"font {relative} is missing (looked in {assetsDir})", relative);
    }

    // The steps of raylib's own font load, minus the upload; safe on any thread.
    private static Raster Rasterise(string assetsDir, string relative, int[] codepoints)
    {
        byte[] data = AssetFiles.ReadBytes(assetsDir, relative);
        var r = new Raster { file = relative, count = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            r.glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (r.glyphs == null) throw new IOException($"font {relative} could not be loaded");
        Rectangle* recs = null;
        r.atlas = Raylib.GenImageFontAtlas(r.glyphs, &recs, r.count, AtlasSize, Padding, 0);
        r.recs = recs;
        if (r.atlas.Data == null)
        {
            r.Free();
            throw new IOException($"font {relative} could not be loaded");
        }
        // Each glyph's own picture is in the atlas now; drawing reads only the atlas and the
        // glyphs' metrics, so the pictures go (for the CJK fonts most of the font's memory).
        for (int i = 0; i < r.count; i++)
        {
            if (r.glyphs[i].Image.Data == null) continue;
            Raylib.UnloadImage(r.glyphs[i].Image);
            r.glyphs[i].Image.Data = null;
        }
        return r;
    }

    private Font Upload(string key, Raster r)
    {
        var texture = Raylib.LoadTextureFromImage(r.atlas);
        if (texture.Id == 0)
        {
            r.Free();
            throw new IOException($"font {r.file} could not be loaded");
        }
        Raylib.UnloadImage(r.atlas);
        r.atlas = default;
        // The chain made by the driver in its own texture (as the pictures' are).
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font { BaseSize = AtlasSize, GlyphCount = r.count, GlyphPadding = Padding, Glyphs = r.glyphs, Recs = r.recs, Texture = texture };
        fonts[key] = font;
        return font;
    }

    /// <summary>Fonts uploaded and their atlases' bytes (grey and alpha, the chain included), then the bytes of those rasterised ahead and waiting.</summary>
    public (int count, long bytes, long waiting) Held()
    {
        long bytes = 0, waiting = 0;
        foreach (var f in fonts.Values) bytes += TextureCache.Bytes(f.Texture.Width, f.Texture.Height, f.Texture.Mipmaps) / 2;
        foreach (var job in rasterising.Values)
            if (job.IsCompletedSuccessfully) waiting += TextureCache.Bytes(job.Result.atlas.Width, job.Result.atlas.Height, job.Result.atlas.Mipmaps) / 2;
        return (fonts.Count, bytes, waiting);
    }

    // Fonts checked with the load but not kept, by file: where they are and their characters.
    private readonly Dictionary<string, (string assetsDir, int[] codepoints)> onDemand = new();

    public bool Has(string relative) => fonts.ContainsKey(relative);

    public Font Get(string relative)
    {
        if (fonts.TryGetValue(relative, out var f)) return f;
        if (onDemand.Remove(relative, out var wanted))
        {
            var made = System.Diagnostics.Stopwatch.StartNew();
            var font = Upload(relative, Rasterise(wanted.assetsDir, relative, wanted.codepoints));
            Log.Info($"Font {relative} made for the language shown in {made.ElapsedMilliseconds} ms");
            return font;
        }
        if (!rasterising.Remove(relative, out var job)) throw new InvalidOperationException($"font {relative} was not loaded");
        return Upload(relative, job.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        DropRasters();
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
