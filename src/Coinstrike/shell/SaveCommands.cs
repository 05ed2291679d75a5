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

    public static int Export(SaveBackups backups, string file, TextWriter output, TextWriter error)
    {
        try
        {
            int rows = backups.Export(file);
            output.WriteLine($"exported the save ({rows.ToString(CultureInfo.InvariantCulture)} entries) to {file}");
            return 0;
        }
        catch (SaveRefused e)
        {
            error.WriteLine($"coinstrike: --export: '{file}' was not written: {e.Message}");
            return 2;
        }
        catch (IOException e)
        {
            error.WriteLine($"coinstrike: --export: '{file}' cannot be written: {e.Message}");
            return 2;
        }
    }

    public static int Import(SaveBackups backups, string file, string liveSave, TextWriter output, TextWriter error)
    {
        try
        {
            var before = backups.Import(file, out int rows);
            output.WriteLine($"imported {file} ({rows.ToString(CultureInfo.InvariantCulture)} entries) into {liveSave}; the save it replaced is backed up as {before.Path}");
            return 0;
        }
        catch (SaveRefused e)
        {
            error.WriteLine($"coinstrike: --import: '{file}' is not a save: {e.Message}; the save is unchanged");
            return 2;
        }
        catch (IOException e)
        {
            error.WriteLine($"coinstrike: --import: nothing was changed: {e.Message}");
            return NotWrittenExit;
        }
    }
}
