namespace Coinstrike.Platform;

/// <summary>Web addresses as they may be shown in a message or the log.</summary>
public static class WebAddress
{
    /// <summary>
    /// <paramref name="address"/> with any user name and password before its host replaced by ***
    /// (<c>https://***@host/...</c>); read as text, so an address too broken to parse is covered too.
    /// </summary>
    public static string Redacted(string address)
    {
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        int start = scheme < 0 ? 0 : scheme + 3;
        int end = address.IndexOfAny(['/', '?', '#', '\\'], start);
        if (end < 0) end = address.Length;
        if (end == start) return address;
        int at = address.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? address : address[..start] + "***" + address[at..];
    }
}
