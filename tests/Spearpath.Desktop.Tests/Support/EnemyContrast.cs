namespace Spearpath.Desktop.Tests.Support;

/// <summary>
/// How well enemies stand out in a screenshot: each enemy's mean luminance against the mean
/// luminance of a ring of pixels 2 to 5 px round it, as a ratio (L1 + 0.05) / (L2 + 0.05) of
/// relative luminances (3:1 is the usual floor for parts that are not text). Where the enemies are
/// comes from a second shot of the same moment with the enemies' bodies painted another colour:
/// every pixel that differs enough between the two is an enemy's.
/// </summary>
public static class EnemyContrast
{
    public const int RingInner = 2, RingOuter = 5;
    /// <summary>Blobs smaller than this are edges and specks, not enemies to read.</summary>
    public const int SmallestEnemy = 60;
    /// <summary>A channel must change by this much for the pixel to be an enemy's.</summary>
    public const int MaskThreshold = 90;

    public sealed record Blob(int X, int Y, int Pixels, double Enemy, double Ring)
    {
        public double Ratio => (Math.Max(Enemy, Ring) + 0.05) / (Math.Min(Enemy, Ring) + 0.05);
    }

    /// <summary>The enemies in <paramref name="shot"/>, found where <paramref name="painted"/> differs from it, biggest first.</summary>
    public static List<Blob> Measure(PngImage shot, PngImage painted)
    {
        if (shot.Width != painted.Width || shot.Height != painted.Height) throw new ArgumentException("the shots differ in size");
        int w = shot.Width, h = shot.Height;
        var label = new int[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = shot[x, y];
                var b = painted[x, y];
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                label[y * w + x] = d >= MaskThreshold ? -1 : 0;
            }
        // Connected blobs of enemy pixels (8-neighbours).
        int blobs = 0;
        var queue = new Queue<int>();
        for (int i = 0; i < label.Length; i++)
        {
            if (label[i] != -1) continue;
            label[i] = ++blobs;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                int p = queue.Dequeue(), px = p % w, py = p / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = px + dx, ny = py + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int n = ny * w + nx;
                        if (label[n] != -1) continue;
                        label[n] = blobs;
                        queue.Enqueue(n);
                    }
            }
        }
        var count = new int[blobs + 1];
        var inside = new double[blobs + 1];
        var sumX = new long[blobs + 1];
        var sumY = new long[blobs + 1];
        for (int i = 0; i < label.Length; i++)
        {
            if (label[i] <= 0) continue;
            count[label[i]]++;
            sumX[label[i]] += i % w;
            sumY[label[i]] += i / w;
            inside[label[i]] += Luminance(shot[i % w, i / w]);
        }
        // The ring: grow every blob outwards a pixel at a time (square steps); pixels reached at
        // steps 2 to 5 belong to the ring of the blob that reached them first.
        var owner = (int[])label.Clone();
        var ringSum = new double[blobs + 1];
        var ringCount = new int[blobs + 1];
        var front = new List<int>();
        for (int i = 0; i < owner.Length; i++) if (owner[i] > 0 && count[owner[i]] >= SmallestEnemy) front.Add(i);
        for (int step = 1; step <= RingOuter; step++)
        {
            var next = new List<int>();
            foreach (int p in front)
            {
                int px = p % w, py = p / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = px + dx, ny = py + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int n = ny * w + nx;
                        if (owner[n] != 0) continue;
                        owner[n] = owner[p];
                        next.Add(n);
                        if (step < RingInner) continue;
                        ringSum[owner[p]] += Luminance(shot[nx, ny]);
                        ringCount[owner[p]]++;
                    }
            }
            front = next;
        }
        var result = new List<Blob>();
        for (int b = 1; b <= blobs; b++)
            if (count[b] >= SmallestEnemy && ringCount[b] > 0)
                result.Add(new Blob((int)(sumX[b] / count[b]), (int)(sumY[b] / count[b]), count[b], inside[b] / count[b], ringSum[b] / ringCount[b]));
        result.Sort((a, b) => b.Pixels.CompareTo(a.Pixels));
        return result;
    }

    /// <summary>Relative luminance of an sRGB pixel, 0 (black) to 1 (white).</summary>
    public static double Luminance((byte R, byte G, byte B, byte A) p)
        => 0.2126 * Linear(p.R) + 0.7152 * Linear(p.G) + 0.0722 * Linear(p.B);

    private static double Linear(byte c)
    {
        double s = c / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
