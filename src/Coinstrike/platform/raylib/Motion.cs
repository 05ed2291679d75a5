using System.Numerics;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Procedural motion read off an animator's last trigger or state and the time since: idle bobbing,
/// swings, hit recoil with a white flash, death, casting; panels sliding open and closed.
/// </summary>
internal static class Motion
{
    public static void Figure(Animator a, double now, float seed, ref Vector3 offset, ref float height, ref float width,
        ref float rotation, ref float alpha, ref float flash)
    {
        float speed = MathF.Max(a.speed, 0.01f);
        float t = (float)(now - a.lastChangeTime) * speed;
        float idle = (float)now * speed;
        // Breathing: a gentle squash that differs per figure.
        float breathe = MathF.Sin(idle * 2.2f + seed) * 0.025f;
        height *= 1 + breathe;
        width *= 1 - breathe * 0.6f;
        offset.Y += MathF.Max(0, MathF.Sin(idle * 1.7f + seed * 2)) * 0.04f * height;

        string? trigger = a.lastTrigger;
        if (a.currentState == "Cast Spell 02" && t < 0.7f)
        {
            float k = MathF.Sin(t / 0.7f * MathF.PI);
            offset.Y += k * 0.5f;
            flash = MathF.Max(flash, k * 0.6f);
            return;
        }
        if (trigger == null) return;
        switch (trigger)
        {
            case "Take Damage" when t < 0.25f:
            {
                float k = 1 - t / 0.25f;
                offset.Z += k * 0.35f;
                height *= 1 - 0.08f * k;
                width *= 1 + 0.06f * k;
                rotation += MathF.Sin(t * 60) * 4 * k;
                flash = k * 0.85f;
                break;
            }
            case "Die":
            {
                float k = MathF.Min(1, t / 1.1f);
                flash = MathF.Max(0, 1 - t / 0.2f);
                height *= 1 - 0.55f * k;
                width *= 1 + 0.25f * k;
                rotation += 18 * k;
                alpha *= 1 - k * k;
                break;
            }
            case "Melee Right Attack 01" or "Melee Right Attack 02" or "Melee Right Attack 03" or "Melee Left Attack 01" when t < 0.3f:
            {
                float k = MathF.Sin(t / 0.3f * MathF.PI);
                float side = trigger == "Melee Left Attack 01" ? -1 : 1;
                offset.Z += k * 0.9f;
                offset.Y += k * 0.25f;
                rotation += side * 14 * k;
                break;
            }
        }
    }

    /// <param name="reduced">reduced motion: no flicker and no flash of light, the rest unchanged</param>
    public static void Effect(string name, double age, bool reduced, ref float height, ref float width, ref float alpha, ref float rotation)
    {
        float t = (float)age;
        switch (name)
        {
            case "fx_hit":
            {
                float k = MathF.Min(1, t / 0.35f);
                float grow = 0.5f + 0.9f * MathF.Sqrt(k);
                height *= grow;
                width *= grow;
                alpha *= 1 - k;
                rotation = t * 240;
                break;
            }
            case "fx_magic_bolt":
            {
                // Strikes in at once, flickers like lightning, then dies away.
                float grow = t < 0.08f ? 0.4f + 0.6f * t / 0.08f : 1f;
                height *= grow * 1.1f;
                width *= grow;
                if (t < 0.7f) alpha *= reduced || MathF.Sin(t * 70) > -0.35f ? 1f : 0.25f;
                else alpha *= MathF.Max(0, 1 - (t - 0.7f) / 0.5f);
                break;
            }
            case "fx_magic_flash":
            {
                if (reduced) { alpha = 0; break; }
                float k = MathF.Min(1, t / 0.6f);
                float grow = 0.5f + 1.1f * MathF.Sqrt(k);
                height *= grow;
                width *= grow;
                alpha *= 1 - k;
                rotation = t * 90;
                break;
            }
            case "fx_coinsMaigic_glow" or "fx_attackMaigic_ring":
            {
                // A steady pulse for as long as the spell lasts, fading in as it starts.
                float pulse = 1 + 0.07f * MathF.Sin(t * 4.2f);
                height *= pulse;
                width *= pulse;
                alpha *= MathF.Min(1, t / 0.3f) * (0.8f + 0.2f * MathF.Sin(t * 3.1f));
                rotation = t * 25;
                break;
            }
            case "fx_coinsMaigic_sparkles" or "fx_attackMaigic_anger":
            {
                float twinkle = 0.75f + 0.25f * MathF.Sin(t * 6.5f);
                height *= twinkle;
                width *= twinkle;
                alpha *= MathF.Min(1, t / 0.3f) * (0.6f + 0.4f * MathF.Abs(MathF.Sin(t * 2.3f)));
                break;
            }
            case "fx_attackMaigic_fire":
            {
                height *= 1 + 0.08f * MathF.Sin(t * 9.3f) + 0.04f * MathF.Sin(t * 23f);
                width *= 1 + 0.05f * MathF.Sin(t * 7.1f);
                alpha *= MathF.Min(1, t / 0.3f);
                break;
            }
            case "fx_end" or "fx_splash_coins" or "fx_splash" or "fx_pillar":
            {
                float k = MathF.Min(1, t / 0.9f);
                float grow = 0.6f + 0.8f * k;
                height *= grow;
                width *= grow;
                alpha *= 1 - k * k;
                break;
            }
        }
    }

    /// <summary>How white the whole field flashes for an effect of this name and age (the boss blow's light).</summary>
    public static float ScreenFlash(string name, double age) =>
        name == "fx_magic_flash" && age < 0.35 ? 0.7f * (1 - (float)age / 0.35f) : 0f;

    /// <summary>Panels slide up and fade in when opened, and slide down when closed.</summary>
    /// <summary>A panel slides up as it opens and down as it closes; with reduced motion it only fades.</summary>
    public static void Panel(Animator a, double now, bool reduced, ref Vector2 shift, ref float alpha)
    {
        float t = (float)(now - a.lastChangeTime);
        const float length = 0.2f;
        float k = MathF.Min(1, t / length);
        float ease = 1 - (1 - k) * (1 - k);
        if (a.currentState == "open")
        {
            if (!reduced) shift.Y += (1 - ease) * 160;
            alpha *= ease;
        }
        else if (a.currentState == "close")
        {
            if (!reduced) shift.Y += ease * 160;
            alpha *= 1 - ease;
        }
    }
}
