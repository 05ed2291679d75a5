namespace Coinstrike.Release;

/// <summary>macOS's icon set file.</summary>
public static class IconSet
{
    /// <summary>An .icns file: the 'icns' header, then each picture as a PNG under its type.</summary>
    public static byte[] Icns(IEnumerable<(string type, byte[] png)> icons)
    {
        using var body = new MemoryStream();
        foreach (var (type, png) in icons)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            WriteBe(body, 8 + png.Length);
            body.Write(png);
        }
        using var all = new MemoryStream();
        all.Write("icns"u8);
        WriteBe(all, 8 + (int)body.Length);
        body.WriteTo(all);
        return all.ToArray();
    }

    private static void WriteBe(Stream s, int v) => s.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
}
