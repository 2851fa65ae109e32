namespace VantrelRally.Engine;

/// <summary>
/// Where a big picture really is, per vertical strip: the rows holding any colour (the rows
/// outside draw nothing and are skipped) and the run of fully opaque rows (drawn without blending,
/// hiding what lies behind). Kept a margin inside/outside the exact rows so neither filtering nor
/// the smaller mip copies reach across a cut: drawing the pieces gives the same pixels as the whole.
/// </summary>
internal sealed class SpriteShape
{
    /// <summary>One strip as fractions of the sprite rect (u right, v up); an empty strip has contentMax &lt;= contentMin.</summary>
    public struct Strip
    {
        public float u0, u1, contentMin, contentMax, opaqueMin, opaqueMax;
        public readonly bool hasOpaque => opaqueMax > opaqueMin;
    }

    /// <summary>Texels kept around each cut: bilinear reads at mip level 3 stay within 12.</summary>
    public const int Margin = 16;
    public const int StripTexels = 64;
    /// <summary>Smaller pictures are drawn whole: cutting them saves less than the extra triangles cost.</summary>
    public const int MinTexels = 256 * 256;
    /// <summary>Most texels per screen pixel the margin covers (mip level below 3).</summary>
    public const float MaxMinification = 6f;

    public readonly Strip[] strips;
    public readonly bool hasOpaque;

    private SpriteShape(Strip[] strips)
    {
        this.strips = strips;
        foreach (var s in strips) hasOpaque |= s.hasOpaque;
    }

    /// <summary>
    /// The shape of a sprite covering its whole texture; null when cutting does not apply (small,
    /// part of an atlas, or repeating, where reads wrap to the far edge).
    /// </summary>
    public static SpriteShape? Build(Texture2D tex, Rect rect)
    {
        if (tex.wrapMode != TextureWrapMode.Clamp) return null;
        if (rect.x != 0 || rect.y != 0 || rect.width != tex.width || rect.height != tex.height) return null;
        var px = tex.pixels;
        int pw = tex.pixelWidth, ph = tex.pixelHeight;
        if ((long)pw * ph < MinTexels) return null;

        // Per row and block of Margin columns: any colour, all opaque.
        int nb = (pw + Margin - 1) / Margin;
        var any = new bool[ph * nb];
        var full = new bool[ph * nb];
        for (int y = 0; y < ph; y++)
        {
            int row = y * pw * 4;
            for (int b = 0; b < nb; b++)
            {
                bool a = false, f = true;
                int x1 = Math.Min(pw, (b + 1) * Margin);
                for (int x = b * Margin; x < x1; x++)
                {
                    byte al = px[row + x * 4 + 3];
                    a |= al != 0;
                    f &= al == 255;
                }
                any[y * nb + b] = a;
                full[y * nb + b] = f;
            }
        }

        int per = StripTexels / Margin;
        int ns = (nb + per - 1) / per;
        var strips = new Strip[ns];
        for (int k = 0; k < ns; k++)
        {
            // Reads reach a block past the strip's own columns; past the texture's edge they repeat it.
            int b0 = Math.Max(0, k * per - 1), b1 = Math.Min(nb - 1, (k + 1) * per);
            int first = -1, last = -1, runStart = -1, bestA = 0, bestB = -1;
            for (int y = 0; y < ph; y++)
            {
                bool a = false, f = true;
                for (int b = b0; b <= b1; b++) { a |= any[y * nb + b]; f &= full[y * nb + b]; }
                if (a) { if (first < 0) first = y; last = y; }
                if (f) { if (runStart < 0) runStart = y; if (y - runStart > bestB - bestA) { bestA = runStart; bestB = y; } }
                else runStart = -1;
            }
            ref var s = ref strips[k];
            s.u0 = k * StripTexels / (float)pw;
            s.u1 = Math.Min(pw, (k + 1) * StripTexels) / (float)pw;
            if (k == ns - 1) s.u1 = 1f;
            if (first < 0) continue;
            int c0 = Math.Max(0, first - Margin), c1 = Math.Min(ph - 1, last + Margin);
            s.contentMax = 1f - c0 / (float)ph;
            s.contentMin = 1f - (c1 + 1) / (float)ph;
            if (bestB >= bestA)
            {
                int o0 = bestA == 0 ? 0 : bestA + Margin, o1 = bestB == ph - 1 ? ph - 1 : bestB - Margin;
                if (o1 >= o0)
                {
                    s.opaqueMax = 1f - o0 / (float)ph;
                    s.opaqueMin = 1f - (o1 + 1) / (float)ph;
                }
            }
        }
        return new SpriteShape(strips);
    }
}
