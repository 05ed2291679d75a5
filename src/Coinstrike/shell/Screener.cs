using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Shell;

/// <summary>
/// F9 takes a picture of the game into the data folder (under Textures/Rendered) and the notice
/// card says where it went, or that it failed and why. With <see cref="pause"/> set it holds the
/// game still; it only ever holds the clock as one holder among others, so a dialog or hint that
/// stopped the clock keeps it stopped.
/// </summary>
public sealed class Screener : Component
{
    /// <summary>Holds the game still while set.</summary>
    public bool pause;

    /// <summary>The picture's file name without extension; later pictures add -2, -3, ...</summary>
    public string name = "image";

    private bool holding;

    /// <summary>Opens the new picture file; null for the disk's own (tests put a failing disk here).</summary>
    internal Func<string, Stream>? openFile;

    /// <summary>Where the last picture went, or null.</summary>
    public string? lastPath { get; private set; }

    /// <summary>Why the last picture failed, or null when it was written.</summary>
    public string? lastFault { get; private set; }

    protected internal override void LateUpdate()
    {
        var keys = engine.Input.KeysThisFrame;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i] == Keys.F9)
            {
                Capture();
                break;
            }
        if (pause == holding) return;
        holding = pause;
        if (pause) engine.Time.Hold(this);
        else engine.Time.Release(this);
    }

    protected internal override void OnDisable()
    {
        holding = false;
        engine.Time.Release(this);
    }

    /// <summary>Asks the window for a picture of the next frame; the file is written once it is there.</summary>
    public void Capture()
    {
        if (!engine.services.Capture.Request(Save))
            Failed("screenshot_failed", "", "nothing is drawn without the window");
    }

    private void Save(byte[]? png)
    {
        if (png == null)
        {
            Failed("screenshot_failed", "", "the window gave no picture");
            return;
        }
        string? dataDir = engine.services.DataDir;
        if (dataDir == null)
        {
            Failed("screenshot_failed", "", "the game has no data folder");
            return;
        }
        try
        {
            lastPath = RenderedPictures.Write(dataDir, name, png, openFile);
            lastFault = null;
            Log.Info("Screenshot saved to " + lastPath);
            Notice()?.Show("screenshot_saved", lastPath);
        }
        catch (PictureWriteError e)
        {
            string folder = RenderedPictures.FolderOf(dataDir);
            string key = e.Fault switch
            {
                SaveFault.ReadOnly => "screenshot_failed_readonly",
                SaveFault.DiskFull => "screenshot_failed_full",
                _ => "screenshot_failed",
            };
            Failed(key, folder, e.Message);
        }
    }

    private void Failed(string key, string folder, string why)
    {
        lastPath = null;
        lastFault = why;
        Log.Warn("Screenshot not saved: " + why);
        Notice()?.Show(key, folder);
    }

    private Notice? Notice() => engine.Find("Notice")?.GetComponent<Notice>();
}
