using System.Text;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Texts as raylib takes them, NUL-terminated UTF-8, written into one buffer kept from call to
/// call: texts that change every frame (counters) then cost no allocation at all. No-break spaces
/// become plain spaces: raylib gives their glyph no width, and the layout has already kept their
/// words together. The bytes are good until the next call.
/// </summary>
internal sealed class Utf8Scratch
{
    private byte[] bytes = new byte[256];

    public ReadOnlySpan<byte> Encode(string text) => Encode(text.AsSpan());

    public ReadOnlySpan<byte> Encode(ReadOnlySpan<char> text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > bytes.Length) bytes = new byte[Math.Max(most, bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, bytes);
        // U+00A0 is C2 A0 in UTF-8; a continuation byte never starts a character, so C2 A0 is always one.
        if (text.Contains('\u00A0'))
        {
            int w = 0;
            for (int r = 0; r < n; r++)
            {
                if (bytes[r] == 0xC2 && r + 1 < n && bytes[r + 1] == 0xA0)
                {
                    bytes[w++] = (byte)' ';
                    r++;
                }
                else bytes[w++] = bytes[r];
            }
            n = w;
        }
        bytes[n] = 0;
        return bytes.AsSpan(0, n + 1);
    }
}
