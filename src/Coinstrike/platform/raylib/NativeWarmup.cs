using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// The runtime binds each of raylib's native functions at its first call, and that first call
/// allocates a little on the calling thread (measured: 40 B, once per function and process, and
/// not avoided by Marshal.Prelink). The window calls some of them only now and then: the house
/// ad's rings and circles, a field label's first position, a picture given back. Each is called
/// here once, harmlessly, while the scene is warmed before its first frame, so play allocates
/// nothing for them. <see cref="NotInPlay"/> names the calls the window makes only at start, at
/// the end or when the player asks for something; the audio's are in RaylibAudioOut.
/// </summary>
internal static unsafe class NativeWarmup
{
    /// <summary>raylib's functions the game calls that are not warmed, and why none of them comes first in steady play.</summary>
    internal static readonly IReadOnlyDictionary<string, string> NotInPlay = new Dictionary<string, string>
    {
        // Opening the window and the speakers, and every frame from the first on.
        ["SetTraceLogLevel"] = "start", ["SetConfigFlags"] = "start", ["InitWindow"] = "start", ["IsWindowReady"] = "start",
        ["SetTargetFPS"] = "start", ["SetExitKey"] = "start", ["GetCurrentMonitor"] = "start", ["GetMonitorWidth"] = "start",
        ["GetMonitorHeight"] = "start", ["GetMonitorPhysicalWidth"] = "start", ["GetRenderWidth"] = "start",
        ["GetRenderHeight"] = "start", ["InitAudioDevice"] = "start", ["IsAudioDeviceReady"] = "start",
        ["LoadRenderTexture"] = "start, and a resized window", ["UnloadRenderTexture"] = "a resized window, and the end",
        ["BeginDrawing"] = "every frame", ["EndDrawing"] = "every frame", ["PollInputEvents"] = "every frame",
        ["WindowShouldClose"] = "every frame", ["IsWindowMinimized"] = "every frame", ["IsWindowFocused"] = "every frame",
        ["GetScreenWidth"] = "every frame", ["GetScreenHeight"] = "every frame", ["GetTime"] = "every frame",
        ["GetMousePosition"] = "every frame", ["GetMouseDelta"] = "every frame", ["IsMouseButtonPressed"] = "every frame",
        ["IsMouseButtonReleased"] = "every frame", ["IsMouseButtonDown"] = "every frame", ["GetMouseWheelMove"] = "every frame",
        ["IsKeyDown"] = "every frame", ["GetKeyPressed"] = "every frame",
        ["BeginTextureMode"] = "every frame", ["EndTextureMode"] = "every frame", ["IsGamepadAvailable"] = "every frame",
        // A gamepad plugged in: read from then on, every frame.
        ["GetGamepadName_"] = "a gamepad connected", ["IsGamepadButtonDown"] = "a gamepad connected", ["GetGamepadAxisMovement"] = "a gamepad connected",
        // Pictures and fonts: loaded with the scene (the shown pictures go up before the first frame).
        ["LoadImageFromMemory"] = "loading", ["ImageFormat"] = "loading",
        ["LoadTextureFromImage"] = "loading, and a change of language", ["GenTextureMipmaps"] = "loading, and a change of language", ["SetTextureFilter"] = "loading",
        ["UnloadImage"] = "loading", ["LoadFontData"] = "loading, and a change of language",
        ["GenImageFontAtlas"] = "loading, and a change of language", ["UnloadFontData"] = "loading, and a change of language",
        ["UnloadFont"] = "a change of language, and the end",
        // What the player asks for: a screenshot or a picture, the full screen, a reminder bringing the window back.
        ["LoadImageFromScreen"] = "a picture asked for", ["LoadImageFromTexture"] = "a picture asked for",
        ["ImageFlipVertical"] = "a picture asked for", ["ExportImage"] = "a picture asked for",
        ["ExportImageToMemory"] = "a picture asked for", ["MemFree"] = "a picture asked for",
        ["ToggleBorderlessWindowed"] = "the full screen asked for", ["SetWindowSize"] = "start, and the window fitted",
        ["SetWindowPosition"] = "start, and the window fitted", ["RestoreWindow"] = "a reminder clicked, or another start on the folder",
        ["SetWindowFocused"] = "another start on the folder",
        // The end.
        ["CloseWindow"] = "the end", ["CloseAudioDevice"] = "the end",
    };

    /// <summary>
    /// Calls the drawing functions once with nothing to draw (no size, no colour, no texture), inside
    /// the warm-up's own off-screen pass; and the field's query and the texture give-back.
    /// </summary>
    internal static void Drawing(Camera3D camera, Font font)
    {
        var none = new RColor(0, 0, 0, 0);
        var empty = new Rectangle(0, 0, 0, 0);
        Raylib.DrawRectangle(0, 0, 0, 0, none);
        Raylib.DrawRectangleRec(empty, none);
        Raylib.DrawRectangleRounded(empty, 0.5f, 4, none);
        Raylib.DrawRectangleRoundedLinesEx(empty, 0.5f, 4, 1, none);
        Raylib.DrawRectangleGradientV(0, 0, 0, 0, none, none);
        Raylib.DrawCircleV(Vector2.Zero, 0, none);
        Raylib.DrawCircleGradient(0, 0, 0, none, none);
        Raylib.DrawRing(Vector2.Zero, 0, 0, 0, 0, 4, none);
        Raylib.DrawLineEx(Vector2.Zero, Vector2.Zero, 1, none);
        // Texture id 0 draws nothing.
        Raylib.DrawTexturePro(default, empty, empty, Vector2.Zero, 0, none);
        byte nothing = 0;
        Raylib.DrawTextEx(font, (sbyte*)&nothing, Vector2.Zero, 1, 0, none);
        _ = Raylib.MeasureTextEx(font, (sbyte*)&nothing, 1, 0);
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.EndScissorMode();
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(Vector3.Zero, Vector2.Zero, none);
        // The figures' shadows, three vertices of nothing.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (int i = 0; i < 3; i++) Rlgl.Vertex3f(0, 0, 0);
        Rlgl.End();
        Raylib.DrawBillboardPro(camera, default, empty, Vector3.Zero, Vector3.UnitY, Vector2.Zero, Vector2.Zero, 0, none);
        // The field's pictures are drawn without writing depth.
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        // The blend factors are set again by every pass that uses them.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(none);
        _ = Raylib.GetWorldToScreenEx(Vector3.Zero, camera, 1, 1);
        // Id 0 is no texture: nothing is given back.
        Raylib.UnloadTexture(default);
    }
}
