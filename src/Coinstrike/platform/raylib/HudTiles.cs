using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>Flagged tiles of a grid as few rectangles, for redrawing or laying over only what changed or shows.</summary>
internal sealed class HudTiles
{
    private readonly List<(int c0, int c1, int index)> runs = new(), lastRuns = new();

    /// <summary>Room for a grid of this many columns, made with the grid rather than at its first busy frame.</summary>
    public void Reserve(int cols)
    {
        runs.EnsureCapacity(cols);
        lastRuns.EnsureCapacity(cols);
    }

    /// <summary>
    /// The flagged tiles (row by row, <paramref name="cols"/> a row) as rectangles in pixels: runs
    /// along each row, stacked while the rows below run alike; the last row and column are cut to
    /// <paramref name="width"/> × <paramref name="height"/>. Every flagged tile is in exactly one.
    /// </summary>
    public void Rects(ReadOnlySpan<bool> flags, int cols, int rows, int tile, int width, int height, List<Rectangle> into)
    {
        into.Clear();
        lastRuns.Clear();
        for (int r = 0; r < rows; r++)
        {
            runs.Clear();
            for (int c = 0; c < cols; c++)
            {
                if (!flags[r * cols + c]) continue;
                int c0 = c;
                while (c < cols && flags[r * cols + c]) c++;
                int index = -1;
                foreach (var above in lastRuns)
                    if (above.c0 == c0 && above.c1 == c) index = above.index;
                float x = c0 * tile, y = r * tile, w = Math.Min(c * tile, width) - x, h = Math.Min((r + 1) * tile, height) - y;
                if (index >= 0)
                {
                    var grown = into[index];
                    into[index] = new Rectangle(grown.X, grown.Y, grown.Width, y + h - grown.Y);
                }
                else
                {
                    index = into.Count;
                    into.Add(new Rectangle(x, y, w, h));
                }
                runs.Add((c0, c, index));
            }
            lastRuns.Clear();
            lastRuns.AddRange(runs);
        }
    }
}
