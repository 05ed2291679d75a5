using System.Diagnostics;
using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.ScreenSheet;
using Coinstrike.Shell;

// The game's screens in one picture (docs/screens/contact-sheet.png): every shot is a run of the
// real game scene in the real window, on a save of its own in a temporary folder (a new game, or a
// copy of one the bot played headless for an hour), played and pressed as a player would, and taken
// by the window's own screenshot; ImageMagick's montage lays the shots out with their captions.
// Run (a display and ImageMagick needed):
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/screens [-- --out docs/screens --keep DIR]
string output = "docs/screens";
string? keep = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--out": output = Next(); break;
        // The single shots are kept there too (they are left out of the repository).
        case "--keep": keep = Next(); break;
        default:
            Console.Error.WriteLine($"screens: unknown option {args[i]} (--out DIR, --keep DIR)");
            return 2;
    }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("screens: no display; run it under xvfb-run (see tools/screens/README.md)");
    return 3;
}

Log.ConsoleEnabled = false;
var work = Directory.CreateTempSubdirectory("coinstrike-screens-");
try
{
    var saves = new Saves(work.FullName);
    var shots = new List<(string caption, string file)>();
    foreach (var shot in Shot.All)
    {
        string file = Path.Combine(work.FullName, shot.Name + ".png");
        string? fault = Runner.Take(shot, saves, file);
        if (fault != null)
        {
            Console.Error.WriteLine($"screens: {shot.Name}: {fault}");
            return 1;
        }
        Console.WriteLine($"{shot.Name}: {shot.Caption}");
        shots.Add((shot.Caption, file));
        if (keep != null)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, shot.Name + ".png"), overwrite: true);
        }
    }
    Directory.CreateDirectory(output);
    string sheet = Path.Combine(output, "contact-sheet.png");
    var montage = new ProcessStartInfo("montage") { RedirectStandardError = true };
    foreach (var (caption, file) in shots)
    {
        montage.ArgumentList.Add("-label");
        montage.ArgumentList.Add(caption);
        montage.ArgumentList.Add(file);
    }
    foreach (var a in new[] { "-tile", "6x", "-geometry", "216x384+10+10", "-background", "#1B1030", "-fill", "#FFD54F", "-pointsize", "15", "-depth", "8" })
        montage.ArgumentList.Add(a);
    if (File.Exists(Runner.CaptionFont))
    {
        montage.ArgumentList.Add("-font");
        montage.ArgumentList.Add(Runner.CaptionFont);
    }
    montage.ArgumentList.Add(sheet);
    Process? run;
    try
    {
        run = Process.Start(montage);
    }
    catch (System.ComponentModel.Win32Exception e)
    {
        Console.Error.WriteLine($"screens: ImageMagick's montage could not be started ({e.Message}); apt-get install imagemagick");
        return 1;
    }
    string errors = run!.StandardError.ReadToEnd();
    run.WaitForExit();
    if (run.ExitCode != 0 || !File.Exists(sheet))
    {
        Console.Error.WriteLine($"screens: montage failed ({run.ExitCode}): {errors.Trim()}");
        return 1;
    }
    Console.WriteLine($"{shots.Count} screens in {sheet}");
    return 0;
}
finally
{
    work.Delete(recursive: true);
}
