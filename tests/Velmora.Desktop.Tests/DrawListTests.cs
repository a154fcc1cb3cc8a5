/*
 * Tests how a DrawList records a frame's draws and how two recorded frames are compared. Most
 * tests build two lists through Frame, which records one fixed scene plus the test's own
 * additions, pass them through Compare, and ask Covers whether the resulting DirtyRegion holds the
 * pixels that changed. Others read the recorded operations straight from one list, or fill a
 * DirtyRegion by hand. The tests share a small font in native memory, made in the constructor and
 * freed in Dispose. The list of smaller fonts is static, so the test that sets it must also empty
 * it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The view is drawn again only where a frame's draws differ from those its kept picture holds, so every change
/// that alters a pixel must land inside the changed region, and nothing that alters none may spread it.
/// </summary>
public unsafe class DrawListTests : IDisposable
{
    const int W = 540, H = 960;
    static readonly Color Ink = new(200, 210, 255, 255);
    readonly Font font;

    public DrawListTests()
    {
        // A font of two glyphs, 'A' and 'B', 40 x 50 pixels at base size 50 with an advance of 44; 'B' sits 3 lower.
        font = new Font { BaseSize = 50, GlyphCount = 2, GlyphPadding = 4 };
        // Font holds raw pointers, so its arrays live in native memory, where the garbage
        // collector neither moves nor frees them. Zeroing matters: fields not set below, such as
        // OffsetX, must read as 0.
        font.Glyphs = (GlyphInfo*)NativeMemory.AllocZeroed(2, (nuint)sizeof(GlyphInfo));
        font.Recs = (Rectangle*)NativeMemory.AllocZeroed(2, (nuint)sizeof(Rectangle));
        font.Glyphs[0] = new GlyphInfo { Value = 'A', AdvanceX = 44 };
        font.Glyphs[1] = new GlyphInfo { Value = 'B', AdvanceX = 44, OffsetY = 3 };
        font.Recs[0] = new Rectangle(0, 0, 40, 50);
        font.Recs[1] = new Rectangle(40, 0, 40, 50);
        font.Texture = new Texture2D { Id = 7, Width = 80, Height = 50 };
    }

    public void Dispose()
    {
        // xUnit makes a new instance for each test case and disposes it afterwards, so each case
        // frees the pair it allocated.
        NativeMemory.Free(font.Glyphs);
        NativeMemory.Free(font.Recs);
    }

    /// <summary>A frame of a still screen: a clear, a panel, a halo, a track and a label; the action adds to it.</summary>
    DrawList Frame(Action<DrawList>? action = null, string label = "AB", int fontStamp = 1, float bend = 20f)
    {
        var d = new DrawList();
        // Begin gives the list its view size, and the font is set before Text is called, which
        // takes no font of its own.
        d.Begin(W, H);
        d.UseFont(font, fontStamp);
        d.Clear(new Color(8, 9, 22, 255));
        d.RoundedRect(new Rectangle(100, 600, 300, 100), 0.3f, 10, Ink);
        // Only the halo is additive. Ending the blend here leaves the track, the label and the
        // caller's additions plainly blended, which the "blending" case relies on as its starting
        // state.
        d.BeginBlend(BlendMode.Additive);
        d.Texture(new Texture2D { Id = 3, Width = 128, Height = 128 }, 1, new Rectangle(0, 0, 128, 128), new Rectangle(50, 550, 400, 200), Ink);
        d.EndBlend();
        d.Spline(new[] { new Vector2(10, 900), new Vector2(bend, 500), new Vector2(30, 100) }, 8f, Ink);
        // One code point per char, which holds only for labels without surrogate pairs.
        var cps = new int[label.Length];
        for (int i = 0; i < label.Length; i++) cps[i] = label[i];
        d.Text(cps, new Vector2(200, 300), 50f, 1f, Ink);
        // The additions come last, so they lie over the fixed scene and leave the order of the
        // draws before them unchanged.
        action?.Invoke(d);
        return d;
    }

    /// <summary>
    /// Starts from an empty region, which Changes fills. The region means something only when known
    /// is true; the order of arguments is the older frame first.
    /// </summary>
    static (bool known, DirtyRegion region) Compare(DrawList before, DrawList now)
    {
        var region = new DirtyRegion();
        bool known = DrawList.Changes(before, now, region);
        return (known, region);
    }

    /// <summary>
    /// Tests pixel by pixel, with right and bottom edges exclusive, so several rectangles may cover
    /// the area together. It sets only a lower bound: a region that is far too large passes as
    /// well.
    /// </summary>
    static bool Covers(DirtyRegion r, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                bool inside = false;
                for (int i = 0; i < r.Count && !inside; i++) inside = r[i].X0 <= x && x < r[i].X1 && r[i].Y0 <= y && y < r[i].Y1;
                if (!inside) return false;
            }
        return true;
    }

    [Fact]
    public void TheSameFrameTwiceChangesNothing()
    {
        // Two separate lists are built, so equality has to come from the recorded content and not
        // from comparing a list with itself.
        var (known, region) = Compare(Frame(), Frame());
        Assert.True(known);
        Assert.Equal(0, region.Count);
    }

    [Fact]
    public void AMovedShapeDirtiesWhereItWasAndWhereItIsAndLittleElse()
    {
        var before = Frame(d => d.Circle(new Vector2(100, 100), 20, Ink));
        var now = Frame(d => d.Circle(new Vector2(104, 101), 20, Ink));
        var (_, region) = Compare(before, now);
        Assert.True(Covers(region, 80, 80, 120, 120));
        Assert.True(Covers(region, 84, 81, 124, 121));
        // The joint box of both circles runs from 80 to 124 and from 80 to 121, so 44 x 41 = 1844
        // pixels. The upper limit of 2500 leaves room for a margin of three pixels on each side
        // (50 x 47 = 2350), but not for a region that spreads further.
        Assert.InRange(region.Area, 44 * 41, 50 * 50);
    }

    /// <summary>Each is a change a player would see with nothing else about the draw moving.</summary>
    public static TheoryData<string> Changes => new() { "colour", "blending", "texture re-uploaded under the same name", "track bent", "label text", "label font re-made" };

    (DrawList before, DrawList now, PixelRect seen) Case(string change)
    {
        var halo = new Texture2D { Id = 3, Width = 128, Height = 128 };
        // One step of alpha away from Ink, the smallest difference in colour there can be.
        var faint = new Color(200, 210, 255, 254);
        // The names must match those in Changes, or the case throws. The label's box is worked out
        // from the font: the second glyph starts at 200 + 44 + 1 = 245 and ends at 285, and the
        // padding of 4 makes that 289. Downwards, 'B' starts at 303 and ends at 353, so 357 with
        // padding. The track's box is its outer points, 10 and 30, widened by half its thickness
        // of 8.
        return change switch
        {
            "colour" => (Frame(d => d.Circle(new Vector2(100, 100), 20, faint)), Frame(d => d.Circle(new Vector2(100, 100), 20, Ink)), new PixelRect(80, 80, 120, 120)),
            "blending" => (Frame(d => d.Circle(new Vector2(100, 100), 20, Ink)),
                Frame(d => { d.BeginBlend(BlendMode.Additive); d.Circle(new Vector2(100, 100), 20, Ink); d.EndBlend(); }), new PixelRect(80, 80, 120, 120)),
            "texture re-uploaded under the same name" => (
                Frame(d => d.Texture(halo, 1, new Rectangle(0, 0, 128, 128), new Rectangle(50, 50, 100, 100), Ink)),
                Frame(d => d.Texture(halo, 2, new Rectangle(0, 0, 128, 128), new Rectangle(50, 50, 100, 100), Ink)), new PixelRect(50, 50, 150, 150)),
            "track bent" => (Frame(), Frame(bend: 25f), new PixelRect(6, 100, 34, 900)),   // its ends are cut square across the line
            "label text" => (Frame(), Frame(label: "BA"), new PixelRect(196, 296, 289, 357)),   // both glyphs with their padding
            "label font re-made" => (Frame(), Frame(fontStamp: 2), new PixelRect(196, 296, 289, 357)),
            _ => throw new ArgumentException(change),
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeThatMovesNoCornerStillDirtiesItsDraw(string change)
    {
        var (before, now, seen) = Case(change);
        var (_, region) = Compare(before, now);
        Assert.True(Covers(region, seen.X0, seen.Y0, seen.X1, seen.Y1), change);
    }

    [Fact]
    public void ADiscThatOnlyPulsesDirtiesItsRimButNotItsMiddle()
    {
        // The one-pixel form of Covers, needed here to show that a pixel was left out.
        static bool Inside(DirtyRegion r, int x, int y)
        {
            for (int i = 0; i < r.Count; i++) if (r[i].X0 <= x && x < r[i].X1 && r[i].Y0 <= y && y < r[i].Y1) return true;
            return false;
        }
        foreach (bool ellipse in new[] { false, true })
        {
            // Draws the same disc through either call, so circles and ellipses are held to the
            // same rule.
            void Disc(DrawList d, float r) { if (ellipse) d.Ellipse(100, 100, r, r, Ink); else d.Circle(new Vector2(100, 100), r, Ink); }
            var (_, pulse) = Compare(Frame(d => Disc(d, 40f)), Frame(d => Disc(d, 41.5f)));
            Assert.False(Inside(pulse, 100, 100));
            Assert.False(Inside(pulse, 120, 120));
            // Each point lies about 41 pixels from the centre, between the radii 40 and 41.5, so
            // it is coloured in only one of the two frames.
            foreach (var (x, y) in new[] { (100, 59), (100, 141), (59, 100), (141, 100), (129, 129), (71, 71) }) Assert.True(Inside(pulse, x, y), $"{x},{y}");
            // The larger disc's top is at 100 - 41.5 = 58.5, so its box begins at pixel 58. The
            // strip is expected across the full width of the box, corners outside the disc
            // included.
            Assert.True(Covers(pulse, 58, 58, 142, 62));
            // Moved, or recoloured, the whole disc changes.
            Assert.True(Covers(Compare(Frame(d => Disc(d, 40f)), Frame(d => { if (ellipse) d.Ellipse(101, 100, 40, 40, Ink); else d.Circle(new Vector2(101, 100), 40, Ink); })).region, 60, 60, 140, 140));
            // The centre stays and the radius grows just as in the pulse above, so only the new
            // colour can bring the middle into the region.
            Assert.True(Covers(Compare(Frame(d => Disc(d, 40f)), Frame(d => { if (ellipse) d.Ellipse(100, 100, 41.5f, 41.5f, new Color(1, 2, 3, 255)); else d.Circle(new Vector2(100, 100), 41.5f, new Color(1, 2, 3, 255)); })).region, 60, 60, 140, 140));
        }
    }

    [Fact]
    public void ADrawAddedOrTakenAwayDirtiesTheDrawsBetween()
    {
        var before = Frame(d => { d.Circle(new Vector2(100, 100), 20, Ink); d.Circle(new Vector2(400, 100), 20, Ink); });
        // The new circle goes between the two old ones, so the last circle is the same draw at a
        // later index. The new one covers 240 to 260 by 40 to 60.
        var now = Frame(d => { d.Circle(new Vector2(100, 100), 20, Ink); d.Circle(new Vector2(250, 50), 10, Ink); d.Circle(new Vector2(400, 100), 20, Ink); });
        var (_, region) = Compare(before, now);
        Assert.True(Covers(region, 240, 40, 260, 60));
        Assert.Equal(0, Compare(now, now).region.Count);
        // The same pixels must be redrawn when the circle goes, though the newer list no longer
        // holds it.
        Assert.True(Covers(Compare(now, before).region, 240, 40, 260, 60));
    }

    [Fact]
    public void DrawsThatColourNothingAreNotKeptAndAClearForgetsWhatCameBefore()
    {
        var d = new DrawList();
        d.Begin(W, H);
        d.Circle(new Vector2(100, 100), 20, Ink);
        d.Clear(new Color(0, 0, 0, 255));
        d.Circle(new Vector2(-50, 100), 20, Ink);                       // wholly left of the view
        d.Line(new Vector2(10, 1000), new Vector2(500, 1100), 6f, Ink);   // wholly below it
        d.Circle(new Vector2(100, 100), 20, new Color(255, 255, 255, 0)); // see-through
        d.Circle(new Vector2(5, 5), 20, Ink);                           // reaches in from the corner
        // Of six calls, the Clear drops the circle before it and three draws colour no pixel of
        // the view. That leaves the Clear and the last circle, which spans -15 to 25 and so is
        // partly in view.
        Assert.Equal(2, d.Count);
        Assert.Equal(DrawKind.Clear, d.Op(0).Kind);
        Assert.Equal(DrawKind.Circle, d.Op(1).Kind);
    }

    /// <summary>
    /// A quad over the whole view (the scene fader's black) hides every draw before it only when it is upright, fully
    /// opaque, plainly blended and covers every pixel; then it is the view cleared to its colour.
    /// </summary>
    [Theory]
    [InlineData("opaque, corners anticlockwise", true)]
    [InlineData("opaque, corners clockwise from another corner", true)]
    [InlineData("opaque, reaching past the view", true)]
    [InlineData("one pixel short of the right edge", false)]
    [InlineData("almost opaque", false)]
    [InlineData("added, not blended", false)]
    [InlineData("a bow tie over the view", false)]
    [InlineData("turned a little", false)]
    public void AnOpaqueQuadOverTheWholeViewIsAClearOfItsColour(string quad, bool clears)
    {
        var black = new Color(0, 0, 0, 255);
        // The corners in order round the view from the top left. Taken as a, c, b, e the outline
        // crosses itself, leaving gaps at top and bottom although its bounding box is still the
        // whole view.
        Vector2 a = new(0, 0), b = new(W, 0), c = new(W, H), e = new(0, H);
        var d = Frame(list =>
        {
            switch (quad)
            {
                case "opaque, corners anticlockwise": list.Quad(a, b, c, e, black); break;
                case "opaque, corners clockwise from another corner": list.Quad(c, b, a, e, black); break;
                case "opaque, reaching past the view": list.Quad(new(-5, -5), new(W + 5, -5), new(W + 5, H + 5), new(-5, H + 5), black); break;
                case "one pixel short of the right edge": list.Quad(a, new(W - 1, 0), new(W - 1, H), e, black); break;
                case "almost opaque": list.Quad(a, b, c, e, new Color(0, 0, 0, 254)); break;
                case "added, not blended": list.BeginBlend(BlendMode.Additive); list.Quad(a, b, c, e, black); list.EndBlend(); break;
                case "a bow tie over the view": list.Quad(a, c, b, e, black); break;
                // This quad does cover every pixel of the view, yet is not taken as a clear
                // because its sides are not upright.
                case "turned a little": list.Quad(new(-40, 0), new(W, -40), new(W + 40, H), new(0, H + 40), black); break;
            }
        });
        // A clearing quad must leave itself as the sole operation, with the scene before it
        // dropped. Otherwise the last operation is checked, since the scene's own Clear is still
        // at index 0.
        if (clears)
        {
            Assert.Equal(1, d.Count);
            Assert.Equal(DrawKind.Clear, d.Op(0).Kind);
            Assert.Equal(black, d.Op(0).Color);
        }
        else Assert.NotEqual(DrawKind.Clear, d.Op(d.Count - 1).Kind);
    }

    [Fact]
    public void AViewOfAnotherSizeKeepsNothing()
    {
        var other = new DrawList();
        other.Begin(W / 2, H / 2);
        other.Clear(new Color(8, 9, 22, 255));
        // False means the two lists cannot be compared, so the region says nothing about what
        // changed.
        Assert.False(Compare(Frame(), other).known);
    }

    [Fact]
    public void TheRegionMergesWhatMeetsAndStaysWithinItsCountWhileCoveringEverything()
    {
        var r = new DirtyRegion();
        r.Add(new PixelRect(0, 0, 10, 10));
        r.Add(new PixelRect(5, 5, 20, 20));
        Assert.Equal(1, r.Count);
        // Overlapping boxes become their bounding box: 20 x 20 = 400 pixels, though the two cover
        // only 300.
        Assert.Equal(new PixelRect(0, 0, 20, 20), r[0]);
        var added = new List<PixelRect>();
        for (int i = 0; i < 20; i++)
        {
            // Boxes of 8 x 8 in three rows, 30 apart from one to the next, so after the first,
            // which lies in the merged box, none touches another.
            var p = new PixelRect(30 * i, 50 * (i % 3), 30 * i + 8, 50 * (i % 3) + 8);
            added.Add(p);
            r.Add(p);
        }
        // Twenty boxes must fit into at most six rectangles, so distant ones have to be joined.
        // The checks below make sure that joining loses no pixel.
        Assert.InRange(r.Count, 1, 6);
        foreach (var p in added) Assert.True(Covers(r, p.X0, p.Y0, p.X1, p.Y1), p.ToString());
        Assert.True(Covers(r, 0, 0, 20, 20));
    }
    /// <summary>The font's glyphs as an atlas of another base size, its glyph boxes scaled to that size.</summary>
    Font Atlas(int baseSize, uint textureId)
    {
        var f = new Font { BaseSize = baseSize, GlyphCount = 2, GlyphPadding = 4 };
        f.Glyphs = (GlyphInfo*)NativeMemory.AllocZeroed(2, (nuint)sizeof(GlyphInfo));
        f.Recs = (Rectangle*)NativeMemory.AllocZeroed(2, (nuint)sizeof(Rectangle));
        // For base size 30 the scale is 0.6: boxes of 24 x 30, an advance of 26.4 rounded to 26,
        // and an offset for 'B' of 1.8 rounded to 2. The padding stays 4 atlas pixels at any size.
        // The caller must free both arrays.
        float k = baseSize / 50f;
        for (int i = 0; i < 2; i++)
        {
            f.Glyphs[i] = new GlyphInfo { Value = font.Glyphs[i].Value, AdvanceX = (int)MathF.Round(44 * k), OffsetY = (int)MathF.Round(font.Glyphs[i].OffsetY * k) };
            f.Recs[i] = new Rectangle(i * 40 * k, 0, 40 * k, 50 * k);
        }
        f.Texture = new Texture2D { Id = textureId, Width = (int)(80 * k), Height = (int)(50 * k) };
        return f;
    }

    [Theory]
    [InlineData(50f, 7u)]    // as large as the font: the font itself
    [InlineData(30f, 8u)]    // the 30-pixel atlas
    [InlineData(28f, 8u)]
    [InlineData(11f, 9u)]    // a small caption: the 12-pixel atlas, not the font scaled down
    [InlineData(6f, 9u)]     // smaller than every atlas: the smallest
    public void SmallTextIsDrawnFromTheAtlasMadeNearestItsSize_WithThePenOfTheFont(float size, uint texture)
    {
        // The texture ids tell the atlases apart: 7 is the font itself, 8 the larger atlas and 9
        // the smaller, as in the rows above.
        var thirty = Atlas(30, 8);
        var twelve = Atlas(12, 9);
        DrawList.UseSmallerFonts(new[] { thirty, twelve });
        try
        {
            var d = new DrawList();
            d.Begin(W, H);
            d.UseFont(font, 1);
            d.Text(new int[] { 'A', 'B', 'A' }, new Vector2(100, 200), size, 1f, Ink);
            // The three glyphs are recorded as one operation, so its bounds are those of the whole
            // run.
            Assert.Equal(1, d.Count);
            Assert.Equal(texture, d.Op(0).Texture.Id);
            // The run's right end follows the font's own advances (as the painter laid it out), whatever the atlas.
            float pen = 2 * (44 * size / 50f + 1f);
            // At size 11 the pen is 2 x (9.68 + 1) = 21.36 and the last glyph 8.8 wide, so the run
            // ends near 130.16. The allowance above that is the padding as the 12-pixel atlas
            // scales it, the widest of the three, plus 2.
            var b = d.BoundsOf(0);
            Assert.InRange(b.X1, 100 + pen + 40 * size / 50f - 1, 100 + pen + 40 * size / 50f + 4 * size / 12f + 2);
            Assert.InRange(b.X0, 100 - 4 * size / 12f - 2, 101);
        }
        finally
        {
            // The static list is emptied before the arrays are freed, so that it never holds fonts
            // whose pointers are dead, and later tests start without atlases.
            DrawList.UseSmallerFonts(Array.Empty<Font>());
            foreach (var f in new[] { thirty, twelve }) { NativeMemory.Free(f.Glyphs); NativeMemory.Free(f.Recs); }
        }
    }
}
