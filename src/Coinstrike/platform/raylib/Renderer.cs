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
        Fit(windowW, windowH, engine.services.Screen.resolution);
        now = engine.Time.unscaledTime;
        Direct = Math.Abs(targetW - windowW) <= 1 && Math.Abs(targetH - windowH) <= 1;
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
    /// finds the drawing code compiled and the driver's shaders for its states made.
    /// </summary>
    public void Warm(Engine engine, int windowW, int windowH)
    {
        Fit(windowW, windowH, engine.services.Screen.resolution);
        now = engine.Time.unscaledTime;
        Raylib.BeginTextureMode(target);
        DrawScene(engine);
        Raylib.EndTextureMode();
        ForgetDestroyed();
    }

    /// <summary>This frame was drawn straight into the window (else into the target).</summary>
    public bool Direct { get; private set; }

    /// <summary>The house ad over everything, on the canvas (so screenshots and the letterbox include it).</summary>
    public AdOverlay? Overlay { get; set; }

    private void DrawScene(Engine engine)
    {
        lively = false;
        hudSignature = 0;
        DrawField(engine);
        DrawHud(engine);
        Overlay?.Draw(Scale, now);
        Lively = lively || hudSignature != lastHudSignature || Overlay?.Lively == true;
        lastHudSignature = hudSignature;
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
    private readonly List<Label> worldLabels = new();
    private static readonly IComparer<(Billboard b, float depth)> FarFirst =
        Comparer<(Billboard b, float depth)>.Create(static (a, b) => b.depth.CompareTo(a.depth));

    private void DrawBillboards(Engine engine, Color fog, float density)
    {
        billboards.Clear();
        foreach (var root in engine.Roots)
        {
            if (root.GetComponent<UiRect>() != null) continue;
            scratch.Clear();
            root.GetComponentsInChildren(scratch);
            foreach (var b in scratch)
                if (b.isActiveAndEnabled && b.sprite != null)
                    billboards.Add((b, Vector3.DistanceSquared(b.transform.position, camera.Position) - b.order * 0.01f));
        }
        billboards.Sort(FarFirst);
        foreach (var (b, _) in billboards) DrawBillboard(b, fog, density);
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
            Raylib.DrawCylinder(pos + new Vector3(0, 0.01f, 0), width * 0.38f, width * 0.38f, 0.01f, 24, shadow);
        }
        Raylib.DrawBillboardPro(camera, tex, src, centre, Vector3.UnitY, dims, dims / 2, rotation, tint.ToRaylib());
        if (flash > 0.01f && !reducedMotion)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawBillboardPro(camera, tex, src, centre, Vector3.UnitY, dims, dims / 2, rotation, new RColor(255, 255, 255, (int)(255 * flash)));
            Raylib.EndBlendMode();
        }
    }

    /// <summary>Labels that live in the field (reward numbers on coin trails), drawn at their screen point.</summary>
    private void DrawWorldLabels(Engine engine)
    {
        foreach (var root in engine.Roots)
        {
            if (root.GetComponent<UiRect>() != null || !root.activeInHierarchy) continue;
            worldLabels.Clear();
            root.GetComponentsInChildren(worldLabels);
            foreach (var l in worldLabels)
            {
                if (l.text.Length == 0) continue;
                var p = Raylib.GetWorldToScreenEx(l.transform.position, camera, targetW, targetH) / Scale;
                text.Draw(l, p.X - 160, p.Y - 70, 320, 70, Scale, 1f);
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

    private double hudSignature, lastHudSignature;
    private bool lively;

    /// <summary>
    /// Something on screen moved or changed in the last frame beyond the figures' slow idle motion:
    /// an effect, a coin, a trigger's motion, a panel sliding, a HUD element that changed.
    /// The window draws at full rate only then.
    /// </summary>
    public bool Lively { get; private set; } = true;

    private void DrawHud(Engine engine)
    {
        reducedMotion = engine.Display.reducedMotion;
        focusRing = null;
        foreach (var root in engine.Roots)
            if (root.GetComponent<UiRect>() != null) DrawNode(root, Vector2.Zero, 1f, UiPlace.Identity);
        DrawFocusRing();
    }

    // Where the keyboard's focus was drawn this frame, with its corner radius and alpha.
    private (Rectangle r, float radius, float alpha)? focusRing;

    /// <summary>The keyboard's focus, over everything of the HUD so nothing hides it: a dark rim and a gold ring.</summary>
    private void DrawFocusRing()
    {
        if (focusRing is not var (r, radius, alpha)) return;
        float grow = 12 * Scale;
        var outer = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        float roundness = MathF.Min(1f, (radius * Scale + grow) * 2 / MathF.Max(1, MathF.Min(outer.Width, outer.Height)));
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 16, MathF.Max(3, 14 * Scale), new RColor(20, 12, 36, (int)(200 * alpha)));
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 16, MathF.Max(2, 8 * Scale), new RColor(255, 213, 79, (int)(255 * alpha)));
    }

    private void DrawNode(GameObject g, Vector2 shift, float alpha, UiPlace place)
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
            hudSignature = hudSignature * 31 + at.x + at.y + at.width * 3 + shift.X * 7 + shift.Y * 13 + alpha * 17;
            var r = new Rectangle((at.x + shift.X) * Scale, (at.y + shift.Y) * Scale, at.width * Scale, at.height * Scale);
            var button = g.GetComponent<Button>();
            if (button != null) r = Pressed(button, r);
            if (button != null && button.keyFocus)
            {
                focusRing = (r, g.GetComponent<Image>()?.cornerRadius ?? 0, alpha);
                hudSignature = hudSignature * 31 + 4099 + r.X + r.Y;
            }
            var image = g.GetComponent<Image>();
            if (image != null)
            {
                DrawImage(image, r, button, alpha, MathF.Min(place.scaleX, place.scaleY));
                hudSignature = hudSignature * 31 + image.fillAmount * 1000 + image.color.a * 100 + (image.fillAmount < image.urgentBelow ? 1e6 : 0);
            }
            if (button != null && now - button.lastPressTime < 0.3) lively = true;
            var label = g.GetComponent<Label>();
            if (label != null) hudSignature = hudSignature * 31 + label.version;
            if (label != null && label.text.Length > 0)
                text.Draw(label, at.x + shift.X, at.y + shift.Y, at.width, at.height, Scale, alpha, textScale: place.textScale);
        }
        foreach (var child in g.transform.children) DrawNode(child.gameObject, shift, alpha, place);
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

    private void DrawImage(Image image, Rectangle r, Button? button, float alpha, float cornerScale)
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
        }
        tint = tint.WithAlpha(tint.a * alpha);
        if (image.sprite != null && textures.TryGet(image.sprite, out var tex))
        {
            // Keep the picture's aspect inside its box.
            float k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            var dst = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w * image.fillAmount, h);
            var src = new Rectangle(0, 0, tex.Width * image.fillAmount, image.flipY ? -tex.Height : tex.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint.ToRaylib());
            return;
        }
        if (image.sprite != null) return;
        float roundness = MathF.Min(1f, image.cornerRadius * cornerScale * Scale * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)));
        var filled = new Rectangle(r.X, r.Y, r.Width * image.fillAmount, r.Height);
        if (filled.Width <= 0.5f) return;
        Raylib.DrawRectangleRounded(filled, roundness, 12, tint.ToRaylib());
        if (image.outline.a > 0)
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, MathF.Max(1, 4 * Scale), image.outline.WithAlpha(image.outline.a * alpha).ToRaylib());
    }

    private void ForgetDestroyed()
    {
        if (firstSeen.Count < 256) return;
        forget.Clear();
        foreach (var g in firstSeen.Keys)
            if (g.destroyed || !g.activeInHierarchy) forget.Add(g);
        foreach (var g in forget) firstSeen.Remove(g);
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
    }
}
