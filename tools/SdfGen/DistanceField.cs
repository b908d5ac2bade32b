using Tetherfall.Engine;

namespace Tetherfall.Tools.SdfGen;

/// <summary>How a distance field is laid over its picture.</summary>
public readonly record struct FieldOptions
{
    /// <summary>How much larger than the picture the field's area is, about the pivot (the image's effect scale).</summary>
    public float Scale { get; init; } = 1.25f;
    /// <summary>The picture's pivot, normalised (the sprite's).</summary>
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;
    /// <summary>Distance in picture pixels at which the field reaches 0 outside (and 1 inside); 0 picks the border width.</summary>
    public float Spread { get; init; }
    /// <summary>Output size; 0 keeps the picture's.</summary>
    public int Width { get; init; }
    public int Height { get; init; }

    public FieldOptions() { }
}

/// <summary>
/// Makes a distance field from a picture's alpha: 0.5 on the outline (alpha 0.5), rising to 1 at <see cref="FieldOptions.Spread"/>
/// pixels inside and falling to 0 as far outside, over the picture enlarged by the scale about its pivot. The value
/// is in alpha; colour is white. Exact Euclidean distances (a separable squared-distance transform), sampled bilinearly.
/// </summary>
public static class DistanceField
{
    public static Color32[] Generate(ReadOnlySpan<Color32> picture, int width, int height, FieldOptions o, out int outWidth, out int outHeight)
    {
        if (width <= 0 || height <= 0 || picture.Length < width * height) throw new ArgumentException($"picture of {width}x{height} needs {width * height} pixels, got {picture.Length}");
        if (!(o.Scale >= 1f) || o.Scale > 4f) throw new ArgumentException($"scale {o.Scale} must be in 1..4");
        outWidth = o.Width > 0 ? o.Width : width;
        outHeight = o.Height > 0 ? o.Height : height;
        float spread = o.Spread > 0 ? o.Spread : MathF.Max(2f, (o.Scale - 1f) * 0.5f * MathF.Min(width, height));

        // The field's area in picture pixels, with a margin so that distances near its edge see beyond it.
        float x0 = o.PivotX * width * (1 - o.Scale), x1 = x0 + width * o.Scale;
        float y0 = o.PivotY * height * (1 - o.Scale), y1 = y0 + height * o.Scale;
        int gx = (int)MathF.Floor(x0) - 2, gy = (int)MathF.Floor(y0) - 2;
        int gw = (int)MathF.Ceiling(x1) + 2 - gx, gh = (int)MathF.Ceiling(y1) + 2 - gy;
        var toInside = new float[gw * gh];
        var toOutside = new float[gw * gh];
        for (int y = 0; y < gh; y++)
            for (int x = 0; x < gw; x++)
            {
                int px = x + gx, py = y + gy;
                bool inside = px >= 0 && py >= 0 && px < width && py < height && picture[py * width + px].A >= 128;
                toInside[y * gw + x] = inside ? 0 : float.PositiveInfinity;
                toOutside[y * gw + x] = inside ? float.PositiveInfinity : 0;
            }
        Transform2D(toInside, gw, gh);
        Transform2D(toOutside, gw, gh);
        var signed = new float[gw * gh];
        for (int i = 0; i < signed.Length; i++)
            // Pixel centres: the outline lies half a pixel past the last pixel on either side.
            signed[i] = toInside[i] == 0 ? MathF.Sqrt(toOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(toInside[i]);

        var result = new Color32[outWidth * outHeight];
        for (int y = 0; y < outHeight; y++)
            for (int x = 0; x < outWidth; x++)
            {
                float sx = x0 + (x + 0.5f) / outWidth * (x1 - x0) - 0.5f - gx;
                float sy = y0 + (y + 0.5f) / outHeight * (y1 - y0) - 0.5f - gy;
                float d = Sample(signed, gw, gh, sx, sy);
                float v = Math.Clamp(0.5f + d / (2f * spread), 0f, 1f);
                result[y * outWidth + x] = new Color32(255, 255, 255, (byte)MathF.Round(v * 255f));
            }
        return result;
    }

    static float Sample(float[] f, int w, int h, float x, float y)
    {
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        int ix = Math.Min((int)x, w - 2), iy = Math.Min((int)y, h - 2);
        float tx = x - ix, ty = y - iy;
        float a = f[iy * w + ix], b = f[iy * w + ix + 1], c = f[(iy + 1) * w + ix], d = f[(iy + 1) * w + ix + 1];
        return (a * (1 - tx) + b * tx) * (1 - ty) + (c * (1 - tx) + d * tx) * ty;
    }

    /// <summary>Squared distance to the nearest zero cell, in place: rows, then columns.</summary>
    static void Transform2D(float[] grid, int w, int h)
    {
        int n = Math.Max(w, h);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            Transform1D(f, w, d, v, z);
            for (int x = 0; x < w; x++) grid[y * w + x] = d[x];
        }
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform1D(f, h, d, v, z);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
    }

    /// <summary>The lower envelope of the parabolas rooted at the finite cells (all infinite: stays infinite).</summary>
    static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = -1;
        for (int q = 0; q < n; q++)
        {
            if (float.IsPositiveInfinity(f[q])) continue;
            if (k < 0)
            {
                k = 0;
                v[0] = q;
                z[0] = float.NegativeInfinity;
                z[1] = float.PositiveInfinity;
                continue;
            }
            float s;
            while (true)
            {
                int p = v[k];
                s = (f[q] + (float)q * q - (f[p] + (float)p * p)) / (2f * (q - p));
                if (s > z[k]) break;
                k--; // z[0] is -infinity, so this stops at the first parabola
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        if (k < 0)
        {
            Array.Fill(d, float.PositiveInfinity, 0, n);
            return;
        }
        int j = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[j + 1] < q) j++;
            float dq = q - v[j];
            d[q] = dq * dq + f[v[j]];
        }
    }
}
