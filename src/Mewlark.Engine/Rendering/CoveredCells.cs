namespace Mewlark.Engine.Rendering;

/// <summary>
/// Where a picture has any cover: its pixels cut into square cells, the cells with a visible pixel merged
/// into runs along each row. Drawing only the runs skips the fully transparent rest of a sparse picture
/// (a light network, a ring), which a software renderer otherwise blends pixel by pixel for nothing.
/// </summary>
public static class CoveredCells
{
    /// <summary>Runs as texture-coordinate rectangles (top-left origin, 0..1); empty when nothing is covered.</summary>
    public static Rect[] Find(ReadOnlySpan<byte> rgba, int width, int height, int cell)
    {
        if (cell < 1) throw new ArgumentOutOfRangeException(nameof(cell));
        var runs = new List<Rect>();
        int cols = (width + cell - 1) / cell, rows = (height + cell - 1) / cell;
        for (int r = 0; r < rows; r++)
        {
            int y0 = r * cell, y1 = System.Math.Min(height, y0 + cell);
            int start = -1;
            for (int c = 0; c <= cols; c++)
            {
                // A ring of one pixel around the cell counts too: filtering blends those into the cell's edge.
                bool covered = c < cols && Covered(rgba, width,
                    System.Math.Max(0, c * cell - 1), System.Math.Min(width, c * cell + cell + 1), System.Math.Max(0, y0 - 1), System.Math.Min(height, y1 + 1));
                if (covered && start < 0) start = c;
                else if (!covered && start >= 0)
                {
                    int x0 = start * cell, x1 = System.Math.Min(width, c * cell);
                    runs.Add(new Rect(x0 / (float)width, y0 / (float)height, (x1 - x0) / (float)width, (y1 - y0) / (float)height));
                    start = -1;
                }
            }
        }
        return runs.ToArray();
    }

    private static bool Covered(ReadOnlySpan<byte> rgba, int width, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            int row = y * width;
            for (int x = x0; x < x1; x++) if (rgba[(row + x) * 4 + 3] != 0) return true;
        }
        return false;
    }
}
