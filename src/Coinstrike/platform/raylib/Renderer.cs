using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Draws the scene: the battlefield in perspective with billboards, then the HUD on the portrait
/// canvas, into one render target that is letterboxed into the window.
/// </summary>
internal sealed class Renderer : IDisposable
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly List<(Billboard b, float depth)> billboards = new();
    private readonly Dictionary<GameObject, double> firstSeen = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> forget = new();
    private RenderTexture2D target;
    private int targetW, targetH;
    private double now;
    private Camera3D camera;

    public Renderer(TextureCache textures, TextDrawer text)
    {
        this.textures = textures;
        this.text = text;
    }

    /// <summary>Target pixels per canvas pixel, and where the canvas sits in the window.</summary>
    public float Scale { get; private set; } = 1;
    public Vector2 Offset { get; private set; }

    /// <summary>Window pixels per target pixel: above 1 when a lowered resolution renders fewer pixels than the window shows.</summary>
    public float Upscale { get; private set; } = 1;
    private RectF shownRect;

    public void Fit(int windowW, int windowH, (int width, int height)? resolution = null)
    {
        var fit = new CanvasScaler(Math.Max(windowW, 1), Math.Max(windowH, 1));
        Scale = RenderResolution.Scale(Math.Max(windowW, 1), Math.Max(windowH, 1), resolution);
        Upscale = Scale > 0 ? fit.scale / Scale : 1;
        shownRect = fit.canvasRect;
        int w = Math.Max(1, (int)MathF.Round(CanvasWidth * Scale));
        int h = Math.Max(1, (int)MathF.Round(CanvasHeight * Scale));
        Offset = new Vector2(fit.offsetX, fit.offsetY);
        if (w == targetW && h == targetH && target.Id != 0) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        if (hudTarget.Id != 0) Raylib.UnloadRenderTexture(hudTarget);
        hudTarget = default;
        targetW = w;
        targetH = h;
    }

    /// <summary>
    /// Draws the frame. A window of the canvas's own shape, shown at full resolution, is drawn into
    /// directly; anything else goes through the target, letterboxed (and scaled up when the
    /// resolution is lowered), so the field keeps its portrait framing.
    /// </summary>
    public void Draw(Engine engine, int windowW, int windowH, Action? beforePresent = null)
    {
        if (engine.ScenesPrepared != textsPreparedFor) PrepareTexts(engine);
        Fit(windowW, windowH, engine.services.Screen.resolution);
        now = engine.Time.unscaledTime;
        Direct = Math.Abs(targetW - windowW) <= 1 && Math.Abs(targetH - windowH) <= 1;
        // The HUD's own target is drawn before the frame's: raylib's texture modes do not nest.
        PrepareHud(engine, Direct ? Math.Max(targetW, windowW) : targetW, Direct ? Math.Max(targetH, windowH) : targetH);
        if (Direct)
        {
            Raylib.BeginDrawing();
            DrawScene(engine);
        }
        else
        {
            Raylib.BeginTextureMode(target);
            DrawScene(engine);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(14, 10, 26, 255));
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, targetW, -targetH),
                new Rectangle(shownRect.x, shownRect.y, shownRect.width, shownRect.height), Vector2.Zero, 0, RColor.White);
        }
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        ForgetDestroyed();
    }

    /// <summary>
    /// Draws a scene once into the off-screen target, showing nothing: its first real frame then
    /// finds the drawing code compiled and the driver's shaders for its states made, and every
    /// native drawing call bound (<see cref="NativeWarmup"/>).
    /// </summary>
    public void Warm(Engine engine, int windowW, int windowH)
    {
        Fit(windowW, windowH, engine.services.Screen.resolution);
        now = engine.Time.unscaledTime;
        Raylib.BeginTextureMode(target);
        DrawScene(engine);
        NativeWarmup.Drawing(camera, text.regular);
        Raylib.EndTextureMode();
        ForgetDestroyed();
    }

    /// <summary>This frame was drawn straight into the window (else into the target).</summary>
    public bool Direct { get; private set; }

    /// <summary>The house ad over everything, on the canvas (so screenshots and the letterbox include it).</summary>
    public AdOverlay? Overlay { get; set; }

    private void DrawScene(Engine engine)
    {
        DrawField(engine);
        ShowHud();
        Overlay?.Draw(Scale, now);
        Lively = lively || hudChanged || Overlay?.Lively == true;
    }

    /// <summary>The last frame as a picture of the canvas.</summary>
    public Raylib_cs.Image Capture()
    {
        if (Direct)
        {
            Rlgl.DrawRenderBatchActive();
            return Raylib.LoadImageFromScreen();
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    // ---------------------------------------------------------------- the field

    private void DrawField(Engine engine)
    {
        var cam = engine.MainCamera;
        if (cam == null)
        {
            // A scene without a field (the loading scene): the letterbox's colour under the canvas.
            Raylib.ClearBackground(new RColor(14, 10, 26, 255));
            return;
        }
        var sky = cam.backgroundColor;
        var fog = cam.fogColor;
        float density = cam.fogDensity;
        Raylib.ClearBackground(sky.ToRaylib());
        // The sky brightens toward the horizon, where it meets the fog; only that band needs drawing.
        Raylib.BeginBlendMode(BlendMode.Custom);
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD: opaque, no reading back
        Raylib.DrawRectangleGradientV(0, targetH * 3 / 10, targetW, targetH * 3 / 10, sky.ToRaylib(), Convert.Lerp(sky, fog, 0.85f).ToRaylib());
        Raylib.EndBlendMode();

        camera = new Camera3D
        {
            Position = cam.transform.position,
            Target = cam.viewTarget,
            Up = Vector3.UnitY,
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        var terrain = cam.groundColor;
        // Ground in strips, fogged with distance so the field fades into the sky.
        Raylib.BeginBlendMode(BlendMode.Custom);
        Rlgl.SetBlendFactors(1, 0, 0x8006); // the ground is opaque: no reading back
        for (int i = 0; i < 20; i++)
        {
            float z = -14 + i * 4.5f;
            float d = Vector3.Distance(camera.Position, new Vector3(0, 0, z));
            var c = Convert.Lerp(Convert.Scale(terrain, 0.9f + 0.1f * MathF.Min(1, d / 30)), fog, FogAmount(d, density));
            Raylib.DrawPlane(new Vector3(0, 0, z), new Vector2(160, 4.52f), c.ToRaylib());
        }
        Raylib.EndBlendMode();
        fieldFlash = 0;
        reducedMotion = engine.Display.reducedMotion;
        DrawBillboards(engine, fog, density);
        Raylib.EndMode3D();
        if (fieldFlash > 0.01f && !reducedMotion)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawRectangle(0, 0, targetW, targetH, new RColor(225, 240, 255, (int)(255 * fieldFlash)));
            Raylib.EndBlendMode();
        }
        DrawWorldLabels(engine);
    }

    // The light of the boss blow over the whole field this frame.
    private float fieldFlash;

    private static float FogAmount(float distance, float density)
    {
        float k = density * distance;
        return 1f - MathF.Exp(-k * k);
    }

    private readonly List<Billboard> scratch = new();
    // The field's labels of a busy battle (damage numbers, the enemy's plate) without growing.
    private readonly List<Label> worldLabels = new(128);
    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every sort.
    private static readonly Comparison<(Billboard b, float depth)> FarFirst = static (a, b) => b.depth.CompareTo(a.depth);

    private void DrawBillboards(Engine engine, Color fog, float density)
    {
        billboards.Clear();
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.GetComponent<UiRect>() != null) continue;
            scratch.Clear();
            root.GetComponentsInChildren(scratch);
            foreach (var b in scratch)
                if (b.isActiveAndEnabled && b.sprite != null)
                    billboards.Add((b, Vector3.DistanceSquared(b.transform.position, camera.Position) - b.order * 0.01f));
        }
        billboards.Sort(FarFirst);
        // Drawn far to near over the ground's depth without writing their own: a picture's clear
        // corners would otherwise cut a box out of whatever is drawn after it behind them (a cloud
        // behind the anger mark of a spell).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (b, _) in billboards) DrawBillboard(b, fog, density);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private double Age(GameObject g)
    {
        if (!firstSeen.TryGetValue(g, out double t)) firstSeen[g] = t = now;
        return now - t;
    }

    private void DrawBillboard(Billboard b, Color fog, float density)
    {
        if (!textures.TryGet(b.sprite, out var tex)) return;
        var pos = b.transform.position;
        var scale = b.transform.lossyScale;
        float size = b.size * MathF.Abs(scale.Y);
        if (b.screenSizeAt > 0) size *= Vector3.Distance(pos, camera.Position) / b.screenSizeAt;
        float width = size * tex.Width / Math.Max(1, tex.Height);
        float alpha = b.tint.a;
        float rotation = 0;
        float flash = 0;
        var offset = Vector3.Zero;
        bool standing = b.order < 10;

        var animator = b.GetComponent<Animator>();
        if (!standing || b.spin || b.screenSizeAt > 0 || (animator != null && now - animator.lastChangeTime < 1.5)) lively = true;
        float seed = (b.gameObject.GetHashCode() & 1023) / 163f;
        if (animator != null)
            Motion.Figure(animator, now, seed, ref offset, ref size, ref width, ref rotation, ref alpha, ref flash);
        else if (!standing)
        {
            double age = Age(b.gameObject);
            Motion.Effect(b.gameObject.name, age, reducedMotion, ref size, ref width, ref alpha, ref rotation);
            fieldFlash = MathF.Max(fieldFlash, Motion.ScreenFlash(b.gameObject.name, age));
        }
        if (b.spin)
            width *= MathF.Max(0.15f, MathF.Abs(MathF.Cos((float)Age(b.gameObject) * 5f)));

        if (alpha <= 0.01f || size <= 0.001f) return;
        var centre = pos + offset + (standing ? new Vector3(0, size / 2, 0) : Vector3.Zero);
        float fogK = FogAmount(Vector3.Distance(centre, camera.Position), density) * 0.8f;
        var tint = Convert.Lerp(b.tint, fog.WithAlpha(b.tint.a), fogK).WithAlpha(alpha);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dims = new Vector2(width, size);
        // Ground shadow under standing figures.
        if (standing && size > 1f)
        {
            var shadow = new RColor(0, 0, 0, (int)(70 * alpha));
            DrawShadow(pos + new Vector3(0, 0.02f, 0), width * 0.38f, shadow);
        }
        Raylib.DrawBillboardPro(camera, tex, src, centre, Vector3.UnitY, dims, dims / 2, rotation, tint.ToRaylib());
        if (b.hat != null && textures.TryGet(b.hat, out var hatTex) && hatTex.Id != 0)
        {
            // On the head as the picture has it, a quarter of the hat over it, moving with the figure.
            float hh = size * b.hatSize, hw = hh * hatTex.Width / Math.Max(1, hatTex.Height);
            float headTop = size / 2 - textures.TopOf(b.sprite) * size;
            var at = centre + new Vector3(0, headTop + hh * 0.25f, -0.01f);
            var hatTint = Convert.Lerp(Color.white, fog, fogK).WithAlpha(alpha);
            Raylib.DrawBillboardPro(camera, hatTex, new Rectangle(0, 0, hatTex.Width, hatTex.Height), at, Vector3.UnitY,
                new Vector2(hw, hh), new Vector2(hw, hh) / 2, rotation, hatTint.ToRaylib());
        }
        if (flash > 0.01f && !reducedMotion)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawBillboardPro(camera, tex, src, centre, Vector3.UnitY, dims, dims / 2, rotation, new RColor(255, 255, 255, (int)(255 * flash)));
            Raylib.EndBlendMode();
        }
    }

    // The shadow's rim, a circle of 24 sides.
    private static readonly (float sin, float cos)[] Rim = Enumerable.Range(0, 25).Select(i => MathF.SinCos(i * MathF.Tau / 24)).ToArray();

    /// <summary>
    /// A flat disc on the ground: what a thin cylinder showed from above (its top; the base faces
    /// down and the side is a sliver), in 24 triangles instead of 96, which software GL sets up
    /// on the game's own thread.
    /// </summary>
    private static void DrawShadow(Vector3 at, float radius, RColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < 24; i++)
        {
            Rlgl.Vertex3f(at.X, at.Y, at.Z);
            Rlgl.Vertex3f(at.X + Rim[i].sin * radius, at.Y, at.Z + Rim[i].cos * radius);
            Rlgl.Vertex3f(at.X + Rim[i + 1].sin * radius, at.Y, at.Z + Rim[i + 1].cos * radius);
        }
        Rlgl.End();
    }

    // The box a label of the field is drawn in, over its point: Label.FieldBox by its size.

    /// <summary>Labels that live in the field (reward numbers on coin trails), drawn at their screen point.</summary>
    private void DrawWorldLabels(Engine engine)
    {
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.GetComponent<UiRect>() != null || !root.activeInHierarchy) continue;
            worldLabels.Clear();
            root.GetComponentsInChildren(worldLabels);
            foreach (var l in worldLabels)
            {
                if (l.textSpan.IsEmpty) continue;
                var p = Raylib.GetWorldToScreenEx(l.transform.position, camera, targetW, targetH) / Scale;
                var box = Label.FieldBox(l.fontSize, l.outlineWidth);
                text.Draw(l, p.X - box.X / 2, p.Y - box.Y, box.X, box.Y, Scale, 1f);
            }
        }
    }

    /// <summary>The window point of a world point, for taps on field objects.</summary>
    public Vector2 FieldToWindow(Vector3 world) =>
        Raylib.GetWorldToScreenEx(world, camera, targetW, targetH) * Upscale + Offset;

    public float WorldSizeToWindow(Vector3 at, float size)
    {
        var a = Raylib.GetWorldToScreenEx(at, camera, targetW, targetH);
        var b = Raylib.GetWorldToScreenEx(at + new Vector3(0, size, 0), camera, targetW, targetH);
        return MathF.Abs(a.Y - b.Y) * Upscale;
    }

    // ---------------------------------------------------------------- the HUD

    // The HUD is drawn into a target of its own only when what it shows changes, and each frame
    // laid over the field in the bands it covers: on software GL its plates and text cost more
    // than the rest of the frame. The target holds premultiplied colour, so laying it over gives
    // the same picture as drawing the HUD straight into the frame.
    private RenderTexture2D hudTarget;
    // Sized for the busiest screen up front: a dialog opening in play would grow it.
    private readonly List<HudOp> hudOps = new(512);
    private readonly List<Rectangle> hudBands = new();
    private ulong hudSignature, lastHudSignature;
    private bool hudChanged, hudAnimated, lively;

    /// <summary>Draws plainly, to compare with the usual drawing: the HUD straight into the frame.</summary>
    internal bool Plain { get; set; }

    /// <summary>Draws every tile of the HUD's target again, to compare with what the cache kept.</summary>
    internal bool RedrawAll { get; set; }

    /// <summary>
    /// Something on screen moved or changed in the last frame beyond the figures' slow idle motion:
    /// an effect, a coin, a trigger's motion, a panel sliding, a HUD element that changed.
    /// The window draws at full rate only then.
    /// </summary>
    public bool Lively { get; private set; } = true;

    private enum HudKind : byte { Picture, Box, Text, Ring }

    private struct HudOp
    {
        public HudKind kind;
        public Texture2D tex;
        public Rectangle src, dst, outer;
        public RColor color, outline;
        public float roundness, thick, alpha, textScale;
        public Label? label;
        public float boxX, boxY, boxW, boxH;
        public Rectangle bounds;
        public ulong hash;
    }

    /// <summary>Walks the HUD into draw operations and draws those tiles of the HUD's target again whose operations changed.</summary>
    private void PrepareHud(Engine engine, int frameW, int frameH)
    {
        lively = false;
        reducedMotion = engine.Display.reducedMotion;
        focusRing = null;
        hudOps.Clear();
        hudAnimated = false;
        hudSignature = FnvBasis;
        Mix(ref hudSignature, Scale);
        Mix(ref hudSignature, textures.Uploads);
        Mix(ref hudSignature, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(text.Metrics));
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<UiRect>() != null) RecordNode(roots[i], Vector2.Zero, 1f, UiPlace.Identity);
        RecordFocusRing();
        hudChanged = hudSignature != lastHudSignature;
        lastHudSignature = hudSignature;
        if (Plain) return;
        // The size of what is drawn into: a window drawn into directly can be a pixel larger than the canvas.
        if (hudTarget.Id != 0 && (hudW != frameW || hudH != frameH))
        {
            Raylib.UnloadRenderTexture(hudTarget);
            hudTarget = default;
        }
        bool fresh = hudTarget.Id == 0;
        if (fresh)
        {
            hudW = frameW;
            hudH = frameH;
            hudTarget = Raylib.LoadRenderTexture(hudW, hudH);
            Raylib.SetTextureFilter(hudTarget.Texture, TextureFilter.Point);
            cols = (hudW + Tile - 1) / Tile;
            rows = (hudH + Tile - 1) / Tile;
            tileHash = new ulong[cols * rows];
            lastTileHash = new ulong[cols * rows];
            tileFlag = new bool[cols * rows];
            // At most a rectangle a tile: a frame that changes more of the HUD than ever grows nothing.
            tiles.Reserve(cols);
            hudDirty.EnsureCapacity(cols * rows);
            hudBands.EnsureCapacity(cols * rows);
        }
        (tileHash, lastTileHash) = (lastTileHash, tileHash);
        Array.Clear(tileHash);
        foreach (var op in hudOps)
        {
            TileSpan(op.bounds, out int c0, out int r0, out int c1, out int r1);
            for (int r = r0; r < r1; r++)
                for (int c = c0; c < c1; c++)
                {
                    ref ulong t = ref tileHash[r * cols + c];
                    if (t == 0) t = FnvBasis;
                    Mix(ref t, op.hash);
                }
        }
        // A pulsing bar changes every frame without its operations saying so: all is drawn again then.
        for (int i = 0; i < tileHash.Length; i++)
            tileFlag[i] = fresh || hudAnimated || RedrawAll ? tileHash[i] != 0 || lastTileHash[i] != 0 : tileHash[i] != lastTileHash[i];
        tiles.Rects(tileFlag, cols, rows, Tile, hudW, hudH, hudDirty);
        for (int i = 0; i < tileHash.Length; i++) tileFlag[i] = tileHash[i] != 0;
        tiles.Rects(tileFlag, cols, rows, Tile, hudW, hudH, hudBands);
        if (hudDirty.Count == 0) return;
        Raylib.BeginTextureMode(hudTarget);
        // Colour blends as usual; coverage adds up, so the target stays premultiplied.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var d in hudDirty)
        {
            Raylib.BeginScissorMode((int)d.X, (int)d.Y, (int)d.Width, (int)d.Height);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            ReplayHud(d);
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    // The HUD's target in tiles: each tile's operations hashed, this frame and the last.
    private const int Tile = 32;
    private int cols, rows, hudW, hudH;
    private ulong[] tileHash = [], lastTileHash = [];
    private bool[] tileFlag = [];
    private readonly List<Rectangle> hudDirty = new();
    private readonly HudTiles tiles = new();

    private void TileSpan(Rectangle b, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = Math.Clamp((int)MathF.Floor(b.X / Tile), 0, cols);
        r0 = Math.Clamp((int)MathF.Floor(b.Y / Tile), 0, rows);
        c1 = Math.Clamp((int)MathF.Ceiling((b.X + b.Width) / Tile), 0, cols);
        r1 = Math.Clamp((int)MathF.Ceiling((b.Y + b.Height) / Tile), 0, rows);
    }

    /// <summary>The HUD over the field: its target's covered rectangles, or the operations themselves when plain.</summary>
    private void ShowHud()
    {
        if (Plain)
        {
            ReplayHud(null);
            return;
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var b in hudBands)
            Raylib.DrawTexturePro(hudTarget.Texture, new Rectangle(b.X, hudH - b.Y - b.Height, b.Width, -b.Height), b, Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
    }

    private static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void ReplayHud(Rectangle? only)
    {
        foreach (var op in hudOps)
        {
            if (only is { } clip && !Overlaps(clip, op.bounds)) continue;
            switch (op.kind)
            {
                case HudKind.Picture:
                    Raylib.DrawTexturePro(op.tex, op.src, op.dst, Vector2.Zero, 0, op.color);
                    break;
                case HudKind.Box:
                    Raylib.DrawRectangleRounded(op.dst, op.roundness, 12, op.color);
                    if (op.outline.A > 0) Raylib.DrawRectangleRoundedLinesEx(op.outer, op.roundness, 12, op.thick, op.outline);
                    break;
                case HudKind.Text:
                    text.Draw(op.label!, op.boxX, op.boxY, op.boxW, op.boxH, Scale, op.alpha, textScale: op.textScale);
                    break;
                case HudKind.Ring:
                    // The keyboard's focus: a dark rim and a gold ring.
                    Raylib.DrawRectangleRoundedLinesEx(op.outer, op.roundness, 16, MathF.Max(3, 14 * Scale), new RColor(20, 12, 36, (int)(200 * op.alpha)));
                    Raylib.DrawRectangleRoundedLinesEx(op.outer, op.roundness, 16, MathF.Max(2, 8 * Scale), new RColor(255, 213, 79, (int)(255 * op.alpha)));
                    break;
            }
        }
    }

    /// <summary>The pixels an operation can touch, with room for outlines, shadows and anti-aliasing.</summary>
    private Rectangle Bounds(in HudOp op)
    {
        Rectangle r = op.kind switch
        {
            HudKind.Picture => op.dst,
            HudKind.Box => op.outline.A > 0 ? Grow(op.outer, op.thick) : op.dst,
            HudKind.Ring => Grow(op.outer, MathF.Max(3, 14 * Scale)),
            _ => TextBounds(op),
        };
        // A picture drawn flipped or emptied can have a negative size.
        if (r.Width < 0) r = new Rectangle(r.X + r.Width, r.Y, -r.Width, r.Height);
        if (r.Height < 0) r = new Rectangle(r.X, r.Y + r.Height, r.Width, -r.Height);
        return Grow(r, 2 + 6 * Scale);
    }

    /// <summary>Where a label's text can land: its box and its laid-out lines, with room for the shadow.</summary>
    private Rectangle TextBounds(in HudOp op)
    {
        var layout = TextLayout.ForLabel(op.label!, op.boxW, op.boxH, text.Metrics, op.textScale);
        float top = op.boxY + (op.boxH - layout.height) / 2;
        float x0 = op.boxX, x1 = op.boxX + op.boxW, y0 = MathF.Min(op.boxY, top), y1 = MathF.Max(op.boxY + op.boxH, top + layout.height);
        float size = 0;
        foreach (var line in layout.lines)
            foreach (var piece in line.pieces)
            {
                x0 = MathF.Min(x0, op.boxX + piece.x);
                x1 = MathF.Max(x1, op.boxX + piece.x + piece.width);
                y1 = MathF.Max(y1, top + piece.y + line.height);
                size = MathF.Max(size, piece.size);
            }
        float m = size * 0.5f;
        return new Rectangle((x0 - m) * Scale, (y0 - m) * Scale, (x1 - x0 + 2 * m) * Scale, (y1 - y0 + 2 * m) * Scale);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private const ulong FnvBasis = 14695981039346656037UL;
    private static void Mix(ref ulong h, ulong v) => h = (h ^ v) * 1099511628211UL;
    private static void Mix(ref ulong h, int v) => Mix(ref h, (ulong)(uint)v);
    private static void Mix(ref ulong h, uint v) => Mix(ref h, (ulong)v);
    private static void Mix(ref ulong h, float v) => Mix(ref h, (ulong)BitConverter.SingleToUInt32Bits(v));
    private static void Mix(ref ulong h, Rectangle r) { Mix(ref h, r.X); Mix(ref h, r.Y); Mix(ref h, r.Width); Mix(ref h, r.Height); }
    private static void Mix(ref ulong h, RColor c) => Mix(ref h, c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24);

    private void Add(HudOp op)
    {
        ulong h = FnvBasis;
        Mix(ref h, (int)op.kind);
        Mix(ref h, op.tex.Id);
        Mix(ref h, op.src);
        Mix(ref h, op.dst);
        Mix(ref h, op.outer);
        Mix(ref h, op.color);
        Mix(ref h, op.outline);
        Mix(ref h, op.roundness);
        Mix(ref h, op.thick);
        Mix(ref h, op.alpha);
        // A texture let go (a promo picture) can leave its id to the next one uploaded.
        if (op.kind == HudKind.Picture) Mix(ref h, textures.Uploads);
        if (op.label is { } l)
        {
            Mix(ref h, op.boxX); Mix(ref h, op.boxY); Mix(ref h, op.boxW); Mix(ref h, op.boxH); Mix(ref h, op.textScale);
            MixLabel(ref h, l);
            // Sprites in text are looked up as drawn, and fonts come later than texts: either changes the text.
            Mix(ref h, textures.Uploads);
            Mix(ref h, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(text.Metrics));
            Mix(ref h, Scale);
        }
        op.hash = h;
        op.bounds = Bounds(op);
        Mix(ref hudSignature, h);
        hudOps.Add(op);
    }

    /// <summary>
    /// What a label draws, as far as the label itself says: its characters, not its version. A
    /// version counts one label's changes only, so a list row moved into another's place with as
    /// many changes behind it would hash alike and keep the other's pixels.
    /// </summary>
    internal static void MixLabel(ref ulong h, Label l)
    {
        var chars = l.textSpan;
        Mix(ref h, chars.Length);
        foreach (char c in chars) Mix(ref h, (uint)c);
        Mix(ref h, l.fontSize); Mix(ref h, (int)l.align); Mix(ref h, l.wrap ? 1 : 0);
        Mix(ref h, l.color.r); Mix(ref h, l.color.g); Mix(ref h, l.color.b); Mix(ref h, l.color.a);
        if (l.spriteSheet != null)
            foreach (var sprite in l.spriteSheet) Mix(ref h, sprite == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(sprite));
    }

    // Where the keyboard's focus was drawn this frame, with its corner radius and alpha.
    private (Rectangle r, float radius, float alpha)? focusRing;

    /// <summary>The keyboard's focus, over everything of the HUD so nothing hides it.</summary>
    private void RecordFocusRing()
    {
        if (focusRing is not var (r, radius, alpha)) return;
        float grow = 12 * Scale;
        var outer = Grow(r, grow);
        float roundness = MathF.Min(1f, (radius * Scale + grow) * 2 / MathF.Max(1, MathF.Min(outer.Width, outer.Height)));
        Add(new HudOp { kind = HudKind.Ring, outer = outer, roundness = roundness, alpha = alpha });
    }

    // The scene (by its count of finished preparations) whose texts were laid out ahead; none at
    // first, as the scene's first frames, which start-up waits for, are left alone.
    private int textsPreparedFor;
    private readonly List<GameObject> pooledRoots = new();
    private readonly List<Label> pooledLabels = new();

    /// <summary>
    /// Once a scene's preparations are done: every label not yet drawn (a dialog not yet opened,
    /// the numbers of effects the pool keeps) is laid out in the box it will be drawn in, so its
    /// first showing in play makes nothing.
    /// </summary>
    private void PrepareTexts(Engine engine)
    {
        textsPreparedFor = engine.ScenesPrepared;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<UiRect>() != null) PrepareNode(roots[i], UiPlace.Identity);
            else PrepareWorld(roots[i]);
        }
        pooledRoots.Clear();
        engine.CollectPooled(pooledRoots);
        foreach (var root in pooledRoots) PrepareWorld(root);
        // The field's lists get room for every billboard the scene and the pool hold: a busy
        // battle (the coin spell's auras) then shows more at once than ever without growing them.
        int shown = 0;
        for (int i = 0; i < roots.Count; i++) shown += CountBillboards(roots[i]);
        foreach (var root in pooledRoots) shown += CountBillboards(root);
        billboards.EnsureCapacity(shown);
        scratch.EnsureCapacity(shown);
        firstSeen.EnsureCapacity(shown + ForgetAbove);
        forget.EnsureCapacity(shown + ForgetAbove);
        pooledRoots.Clear();
        // For a text whose shape no label had before.
        TextLayout.MakeSpares();
        RichText.MakeSpares();
        Overlay?.Prepare();
    }

    private int CountBillboards(GameObject root)
    {
        if (root.GetComponent<UiRect>() != null) return 0;
        scratch.Clear();
        root.GetComponentsInChildren(scratch, includeInactive: true);
        int n = scratch.Count;
        scratch.Clear();
        return n;
    }

    // What a label of the field or of an effect shows: a number, in the box DrawWorldLabels gives it.
    private void PrepareWorld(GameObject root)
    {
        pooledLabels.Clear();
        root.GetComponentsInChildren(pooledLabels, includeInactive: true);
        foreach (var l in pooledLabels)
        {
            var box = Label.FieldBox(l.fontSize, l.outlineWidth);
            TextLayout.Prepare(l, box.X, box.Y, text.Metrics, 1f, "0");
        }
        pooledLabels.Clear();
    }

    // The HUD walked as RecordNode walks it, hidden parts too.
    private void PrepareNode(GameObject g, UiPlace place)
    {
        if (g.destroyed) return;
        var group = g.GetComponent<UiScaleGroup>();
        if (group != null && group.enabled) place = place.Then(group.place);
        if (g.GetComponent<UiRect>() is { } rect && g.GetComponent<Label>() is { } label)
        {
            var at = place.Apply(rect);
            TextLayout.Prepare(label, at.width, at.height, text.Metrics, place.textScale, "0");
        }
        foreach (var child in g.transform.children) PrepareNode(child.gameObject, place);
    }

    private void RecordNode(GameObject g, Vector2 shift, float alpha, UiPlace place)
    {
        if (!g.activeSelf || g.destroyed) return;
        var group = g.GetComponent<UiScaleGroup>();
        if (group != null && group.enabled) place = place.Then(group.place);
        var rect = g.GetComponent<UiRect>();
        var animator = g.GetComponent<Animator>();
        if (animator != null && rect != null) Motion.Panel(animator, now, reducedMotion, ref shift, ref alpha);
        if (alpha <= 0.01f) return;
        if (rect != null)
        {
            var at = place.Apply(rect);
            var r = new Rectangle((at.x + shift.X) * Scale, (at.y + shift.Y) * Scale, at.width * Scale, at.height * Scale);
            var button = g.GetComponent<Button>();
            if (button != null) r = Pressed(button, r);
            if (button != null && button.keyFocus) focusRing = (r, g.GetComponent<Image>()?.cornerRadius ?? 0, alpha);
            var image = g.GetComponent<Image>();
            if (image != null) RecordImage(image, r, button, alpha, MathF.Min(place.scaleX, place.scaleY));
            if (button != null && now - button.lastPressTime < 0.3) lively = true;
            var label = g.GetComponent<Label>();
            if (label != null && label.textSpan.Length > 0)
                Add(new HudOp
                {
                    kind = HudKind.Text, label = label, alpha = alpha, textScale = place.textScale,
                    boxX = at.x + shift.X, boxY = at.y + shift.Y, boxW = at.width, boxH = at.height,
                });
        }
        foreach (var child in g.transform.children) RecordNode(child.gameObject, shift, alpha, place);
    }

    // The player asked for less motion: no flashes, panels appear without sliding.
    private bool reducedMotion;

    private Rectangle Pressed(Button b, Rectangle r)
    {
        double since = now - b.lastPressTime;
        if (since < 0 || since > 0.16) return r;
        float k = 1f - 0.08f * MathF.Sin((float)(since / 0.16) * MathF.PI);
        float w = r.Width * k, h = r.Height * k;
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private void RecordImage(Image image, Rectangle r, Button? button, float alpha, float cornerScale)
    {
        var tint = image.color;
        if (button != null)
        {
            // The button's colour set tints its picture: normal, pressed or disabled.
            var state = button.CurrentTint();
            tint = new Color(tint.r * state.r, tint.g * state.g, tint.b * state.b, tint.a * state.a);
            if (!button.interactable) tint = new Color(tint.r * 0.7f, tint.g * 0.7f, tint.b * 0.7f, tint.a);
        }
        if (image.fillAmount < image.urgentBelow && !reducedMotion)
        {
            // Faster and redder as it empties.
            float urgency = 1 - image.fillAmount / image.urgentBelow;
            float beat = 0.5f + 0.5f * MathF.Sin((float)now * (8 + 10 * urgency));
            tint = Convert.Lerp(tint, new Color(1f, 0.15f, 0.1f, tint.a), 0.5f + 0.5f * urgency);
            tint = Convert.Lerp(tint, Color.white.WithAlpha(tint.a), beat * 0.45f);
            hudAnimated = true;
        }
        tint = tint.WithAlpha(tint.a * alpha);
        if (image.sprite != null && textures.TryGet(image.sprite, out var tex))
        {
            // Keep the picture's aspect inside its box.
            float k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            var dst = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w * image.fillAmount, h);
            var src = new Rectangle(0, 0, tex.Width * image.fillAmount, image.flipY ? -tex.Height : tex.Height);
            var c = tint.ToRaylib();
            if (c.A > 0) Add(new HudOp { kind = HudKind.Picture, tex = tex, src = src, dst = dst, color = c });
            return;
        }
        if (image.sprite != null) return;
        float roundness = MathF.Min(1f, image.cornerRadius * cornerScale * Scale * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)));
        var filled = new Rectangle(r.X, r.Y, r.Width * image.fillAmount, r.Height);
        if (filled.Width <= 0.5f) return;
        var fill = tint.ToRaylib();
        var outline = image.outline.a > 0 ? image.outline.WithAlpha(image.outline.a * alpha).ToRaylib() : default;
        // A clear box (a tap area) draws nothing.
        if (fill.A == 0 && outline.A == 0) return;
        Add(new HudOp
        {
            kind = HudKind.Box, dst = filled, outer = r, roundness = roundness, color = fill, outline = outline,
            thick = MathF.Max(1, 4 * Scale),
        });
    }

    // The ages kept before those of objects gone are let go.
    private const int ForgetAbove = 256;

    private void ForgetDestroyed()
    {
        if (firstSeen.Count < ForgetAbove) return;
        forget.Clear();
        foreach (var g in firstSeen.Keys)
            if (g.destroyed || !g.activeInHierarchy) forget.Add(g);
        foreach (var g in forget) firstSeen.Remove(g);
    }

    /// <summary>Bytes of the frame's and the HUD's own targets (colour and depth).</summary>
    public long TargetBytes() =>
        (target.Id != 0 ? (long)target.Texture.Width * target.Texture.Height * 8 : 0) +
        (hudTarget.Id != 0 ? (long)hudTarget.Texture.Width * hudTarget.Texture.Height * 8 : 0);

    public void Dispose()
    {
        if (hudTarget.Id != 0) Raylib.UnloadRenderTexture(hudTarget);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
    }
}
