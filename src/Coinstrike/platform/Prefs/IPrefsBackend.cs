namespace Coinstrike.Platform;

/// <summary>
/// Where preferences live. Each Write/Delete is committed before it returns;
/// a storage failure surfaces as <see cref="IOException"/>.
/// </summary>
public interface IPrefsBackend : IDisposable
{
    IReadOnlyList<PrefEntry> LoadAll();
    void Write(in PrefEntry entry);
    void Delete(string key);
    void DeleteAll();
}
