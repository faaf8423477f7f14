namespace Engine;

/// <summary>
/// Places rectangles in an atlas without overlap: tallest first, in rows (shelves) from the top
/// left, with a gap of the padding between neighbours. The atlas starts at powers of two that
/// hold the largest input and grows (the narrower side first) up to the maximum side; when even
/// the largest atlas is too small, every input is scaled down by halves until all fit. Places
/// are in pixels with y counted from the top.
/// </summary>
public static class TexturePacker
{
    public readonly record struct Place(int X, int Y, int W, int H);

    public sealed class Layout
    {
        public required int Width { get; init; }
        public required int Height { get; init; }
        public required Place[] Places { get; init; }

        /// <summary>1 when every input kept its size; 0.5, 0.25, ... when they were scaled down to fit.</summary>
        public required float Scale { get; init; }
    }

    public static Layout Pack(IReadOnlyList<(int W, int H)> sizes, int padding, int maximumSide, int startWidth = 0, int startHeight = 0)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (maximumSide < 1) throw new ArgumentOutOfRangeException(nameof(maximumSide));
        padding = Math.Max(0, padding);
        int maxW = 1, maxH = 1;
        foreach (var (w, h) in sizes)
        {
            if (w < 0 || h < 0) throw new ArgumentException("A size is not negative.", nameof(sizes));
            maxW = Math.Max(maxW, w);
            maxH = Math.Max(maxH, h);
        }
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[a].H != sizes[b].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));

        var scaled = new (int W, int H)[sizes.Count];
        var places = new Place[sizes.Count];
        for (float scale = 1f; ; scale *= 0.5f)
        {
            for (int i = 0; i < scaled.Length; i++)
            {
                var (w, h) = sizes[i];
                scaled[i] = w == 0 || h == 0 ? (0, 0) : (Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
            }
            int width = Math.Min(maximumSide, PowerOfTwoAtLeast(Math.Max(startWidth, (int)Math.Ceiling(maxW * scale))));
            int height = Math.Min(maximumSide, PowerOfTwoAtLeast(Math.Max(startHeight, (int)Math.Ceiling(maxH * scale))));
            while (true)
            {
                if (TryShelves(scaled, order, padding, width, height, places))
                {
                    return new Layout { Width = width, Height = height, Places = places, Scale = scale };
                }
                if (width >= maximumSide && height >= maximumSide) break;
                if (width <= height && width < maximumSide) width = Math.Min(maximumSide, width * 2);
                else if (height < maximumSide) height = Math.Min(maximumSide, height * 2);
                else width = Math.Min(maximumSide, width * 2);
            }
            if (scale < 1e-6f) throw new InvalidOperationException("The rectangles cannot be packed.");
        }
    }

    private static bool TryShelves((int W, int H)[] sizes, int[] order, int padding, int width, int height, Place[] places)
    {
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w == 0 || h == 0)
            {
                places[i] = default;
                continue;
            }
            if (w > width || h > height) return false;
            if (x + w > width)
            {
                y += rowHeight + padding;
                x = 0;
                rowHeight = 0;
            }
            if (y + h > height) return false;
            places[i] = new Place(x, y, w, h);
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        return true;
    }

    private static int PowerOfTwoAtLeast(int n)
    {
        int p = 1;
        while (p < n && p < (1 << 30)) p <<= 1;
        return p;
    }
}
