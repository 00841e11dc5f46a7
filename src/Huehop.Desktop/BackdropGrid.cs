using Raylib_cs;
using ETexture = Huehop.Engine.Texture2D;
using EColor = Huehop.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Huehop.Desktop;

/// <summary>
/// A full-screen background drawn as a grid of vertex colours taken from its picture, instead of the
/// picture itself. The theme skies are smooth gradients with a soft glow, which a coarse grid carries
/// faithfully, and interpolated colours cost a fraction of sampling a texture at every multisampled pixel.
/// </summary>
internal sealed class BackdropGrid
{
    public const int Columns = 8;
    public const int Rows = 16;

    /// <summary>Grids kept at once: more skies than the game has, so each is sampled once; at most two are drawn at a time.</summary>
    public const int Slots = 16;

    // Made with the renderer: a sky seen for the first time in play is sampled into a slot's own colours.
    private readonly Slot[] _slots = new Slot[Slots];
    private long _uses;

    private sealed class Slot
    {
        public ETexture? Picture;
        public int Version;
        public long LastUse;
        public readonly RColor[] Colors = new RColor[(Columns + 1) * (Rows + 1)];
    }

    public BackdropGrid()
    {
        for (int i = 0; i < Slots; i++) _slots[i] = new Slot();
    }

    /// <summary>Draws the picture over the whole target, tinted (its alpha fades one sky into another).</summary>
    public void Draw(ETexture picture, EColor tint, int width, int height)
    {
        var colors = GridOf(picture);
        float cw = width / (float)Columns, ch = height / (float)Rows;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int r = 0; r < Rows; r++)
        {
            float y0 = r * ch, y1 = (r + 1) * ch;
            for (int c = 0; c < Columns; c++)
            {
                float x0 = c * cw, x1 = (c + 1) * cw;
                // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
                Vertex(colors[r * (Columns + 1) + c], tint, x0, y0);
                Vertex(colors[(r + 1) * (Columns + 1) + c], tint, x0, y1);
                Vertex(colors[(r + 1) * (Columns + 1) + c + 1], tint, x1, y1);
                Vertex(colors[r * (Columns + 1) + c + 1], tint, x1, y0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(RColor c, EColor tint, float x, float y)
    {
        Rlgl.Color4ub(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(x, y);
    }

    private static byte Mul(byte v, float t) => (byte)Math.Clamp((int)MathF.Round(v * Math.Clamp(t, 0f, 1f)), 0, 255);

    /// <summary>The grid of a picture, sampled the first time it is seen and again when its pixels change.</summary>
    internal RColor[] GridOf(ETexture picture)
    {
        _uses++;
        Slot? oldest = null;
        foreach (var slot in _slots)
        {
            if (ReferenceEquals(slot.Picture, picture))
            {
                if (slot.Version != picture.version)
                {
                    Sample(picture, slot.Colors);
                    slot.Version = picture.version;
                }
                slot.LastUse = _uses;
                return slot.Colors;
            }
            if (oldest is null || slot.LastUse < oldest.LastUse) oldest = slot;
        }
        // A sky not seen before takes the slot drawn longest ago.
        Sample(picture, oldest!.Colors);
        oldest.Picture = picture;
        oldest.Version = picture.version;
        oldest.LastUse = _uses;
        return oldest.Colors;
    }

    /// <summary>The picture's colour at each grid corner, averaged over a small patch so dithering doesn't show.</summary>
    private static void Sample(ETexture picture, RColor[] colors)
    {
        const int patch = 2;
        var px = picture.pixels;
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                int cx = (int)MathF.Round(c / (float)Columns * (picture.width - 1));
                int cy = (int)MathF.Round(r / (float)Rows * (picture.height - 1));
                int sr = 0, sg = 0, sb = 0, sa = 0, n = 0;
                for (int y = Math.Max(0, cy - patch); y <= Math.Min(picture.height - 1, cy + patch); y++)
                    for (int x = Math.Max(0, cx - patch); x <= Math.Min(picture.width - 1, cx + patch); x++)
                    {
                        int i = (y * picture.width + x) * 4;
                        sr += px[i]; sg += px[i + 1]; sb += px[i + 2]; sa += px[i + 3];
                        n++;
                    }
                colors[r * (Columns + 1) + c] = new RColor((byte)(sr / n), (byte)(sg / n), (byte)(sb / n), (byte)(sa / n));
            }
    }
}
