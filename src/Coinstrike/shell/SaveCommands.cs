using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// --export and --import: one line on standard output says what was done; a refused file or a
/// failure is one line on standard error, and the save is then exactly as it was.
/// </summary>
public static class SaveCommands
{
    /// <summary>Exit code when the save could not be written (as a run that could not save).</summary>
    public const int NotWrittenExit = HeadlessRun.NotSavedExit;

    public static int Export(SaveBackups backups, string file, TextWriter output, TextWriter error, bool replace = false)
    {
        try
        {
            int rows = backups.Export(file, replace);
            output.WriteLine($"exported the save ({rows.ToString(CultureInfo.InvariantCulture)} entries) to {OneLine(file)}");
            return 0;
        }
        catch (SaveExists e)
        {
            error.WriteLine($"coinstrike: --export: '{OneLine(file)}' was not written: {e.Message}; add --force to replace it");
            return 2;
        }
        catch (SaveRefused e)
        {
            error.WriteLine($"coinstrike: --export: '{OneLine(file)}' was not written: {OneLine(e.Message)}");
            return 2;
        }
        catch (IOException e)
        {
            error.WriteLine($"coinstrike: --export: '{OneLine(file)}' cannot be written: {OneLine(e.Message)}");
            return 2;
        }
    }

    public static int Import(SaveBackups backups, string file, string liveSave, TextWriter output, TextWriter error)
    {
        try
        {
            var before = backups.Import(file, out int rows);
            output.WriteLine($"imported {OneLine(file)} ({rows.ToString(CultureInfo.InvariantCulture)} entries) into {OneLine(liveSave)}; the save it replaced is backed up as {OneLine(before.Path)}");
            return 0;
        }
        catch (SaveRefused e)
        {
            error.WriteLine($"coinstrike: --import: '{OneLine(file)}' is not a save: {OneLine(e.Message)}; the save is unchanged");
            return 2;
        }
        catch (IOException e)
        {
            error.WriteLine($"coinstrike: --import: nothing was changed: {OneLine(e.Message)}");
            return NotWrittenExit;
        }
    }

    /// <summary>A name or a reason as it goes into the one line: a line break or a control character in it is shown as '?'.</summary>
    private static string OneLine(string text) => string.Create(text.Length, text, (span, t) =>
    {
        for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
    });
}
