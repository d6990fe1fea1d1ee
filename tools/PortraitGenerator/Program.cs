/*
 * Draws a character portrait with SkiaSharp and writes it as a PNG to the path given on the
 * command line. Main makes a transparent canvas, Draw paints hammer, body, head and arms from back
 * to front, and FadeBottom then thins out the lower edge. The painters build paths from fixed
 * pixel coordinates and pass them to Fill, which lays down colour, shade and outline; Rim adds a
 * warm edge to some of them. Nothing is remembered between calls except the pixels and the
 * canvas's transform and clip, so the order of calls decides what covers what.
 */
using SkiaSharp;

namespace Janken.Tools.PortraitGenerator;

/// <summary>
/// Draws Goro, the star forge's smith, as the story's standing picture: a stout man with a great beard and
/// a red headband, arms crossed over his leather apron, his hammer on his shoulder. Flat colours with a
/// darker shade on the side away from the moon, a warm rim from the forge on his right, dark outlines.
/// The picture is transparent around him, at twice the standing area's size (880 × 1124 for 440 × 562).
/// </summary>
public static class Program
{
    /// <summary>
    /// The shapes are written out for this size, with 440 as the middle and 1124 as the bottom, so
    /// changing either constant means moving them as well.
    /// </summary>
    public const int Width = 880;
    public const int Height = 1124;

    /// <summary>
    /// Used for the outlines and, filled, for the eyes.
    /// </summary>
    private static readonly SKColor Line = new(0x2B, 0x1B, 0x1A);
    private static readonly SKColor Skin = new(0xE0, 0xA8, 0x82);
    private static readonly SKColor SkinShade = new(0xB9, 0x7C, 0x62);
    private static readonly SKColor Beard = new(0x5A, 0x3A, 0x2C);
    private static readonly SKColor BeardShade = new(0x3E, 0x27, 0x20);
    /// <summary>
    /// Serves as the moustache's main colour, with Beard as its shade, so that it stands out from
    /// the beard behind it.
    /// </summary>
    private static readonly SKColor BeardLight = new(0x7C, 0x56, 0x40);
    private static readonly SKColor Shirt = new(0xE9, 0xDD, 0xC6);
    private static readonly SKColor ShirtShade = new(0xB9, 0xAC, 0x9E);
    private static readonly SKColor Apron = new(0x85, 0x52, 0x33);
    private static readonly SKColor ApronShade = new(0x5F, 0x3A, 0x26);
    private static readonly SKColor Band = new(0xC2, 0x45, 0x34);
    private static readonly SKColor BandShade = new(0x8E, 0x2E, 0x26);
    private static readonly SKColor Iron = new(0x4D, 0x52, 0x5E);
    private static readonly SKColor IronLight = new(0x9A, 0xA3, 0xB4);
    private static readonly SKColor Wood = new(0x9A, 0x6A, 0x42);
    private static readonly SKColor Brass = new(0xF2, 0xC0, 0x5C);
    /// <summary>
    /// Only Rim uses this, with an alpha of its own.
    /// </summary>
    private static readonly SKColor Forge = new(0xFF, 0xB3, 0x4D);

    /// <summary>
    /// Returns 0 once the picture is written and 2 when the argument count is wrong, before
    /// anything is drawn.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: portrait-generator OUTPUT.png");
            return 2;
        }

        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        Draw(canvas);
        // Has to follow all the drawing, because it scales the alpha of pixels already there;
        // anything painted later would keep its hard lower edge.
        FadeBottom(canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // File.Create replaces an existing file but doesn't create a missing directory. The inner
        // block closes the file before success is reported.
        using (var file = File.Create(args[0]))
        {
            data.SaveTo(file);
        }

        Console.WriteLine($"wrote {args[0]} ({Width} x {Height})");
        return 0;
    }

    /// <summary>
    /// Later shapes cover earlier ones: the shirt hides the lower handle, the beard hangs over neck
    /// and collar, and the crossed arms lie over the apron.
    /// </summary>
    private static void Draw(SKCanvas canvas)
    {
        Hammer(canvas);
        Body(canvas);
        Head(canvas);
        Arms(canvas);
    }

    // The picture's lower part stands behind the translucent message window (its top is 80 of the 562
    // standing units above the picture's bottom); fading him out there keeps a hard cut edge from showing
    // through the text.
    private static void FadeBottom(SKCanvas canvas)
    {
        // Row 968, which is 78 standing units above the bottom at two pixels a unit, just below
        // the message window's top.
        const float fadeStart = Height - 156f;
        // DstIn multiplies what is on the canvas by the gradient's alpha and ignores its colour.
        // Halfway down, at row 1046, he is half transparent; at the bottom he is gone.
        using var paint = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0f, fadeStart),
                new SKPoint(0f, Height),
                [SKColors.White, SKColors.White.WithAlpha(0)],
                SKShaderTileMode.Clamp),
        };
        // The rectangle covers just the fading band, so the rows above it keep their full alpha.
        canvas.DrawRect(0f, fadeStart, Width, Height - fadeStart, paint);
    }

    private static void Hammer(SKCanvas canvas)
    {
        // The handle rests on his right shoulder (the picture's left) and leans back over it.
        canvas.Save();
        // The hammer is laid out upright and then turned counterclockwise about a point on the
        // handle's axis. The top middle of its head moves from (250, 170) to about (67, 216).
        // Restore must undo this, or the body would be tilted too.
        canvas.RotateDegrees(-28f, 250f, 560f);
        var handle = RoundRect(228f, 250f, 44f, 520f, 18f);
        Fill(canvas, handle, Wood, shade: new SKColor(0x6E, 0x48, 0x2C), shadeOffset: new SKPoint(16f, 0f));
        // The head spans Y 170 to 280 and the handle starts at 250, so drawing the head second
        // hides the handle's end.
        var head = RoundRect(150f, 170f, 200f, 110f, 16f);
        Fill(canvas, head, Iron, shade: new SKColor(0x33, 0x37, 0x40), shadeOffset: new SKPoint(0f, 40f));
        using (var shine = Paint(IronLight))
        {
            canvas.DrawRoundRect(new SKRect(168f, 186f, 332f, 200f), 7f, 7f, shine);
        }

        using (var band = Paint(Brass))
        {
            canvas.DrawRect(new SKRect(226f, 280f, 274f, 296f), band);
        }

        canvas.Restore();
    }

    private static void Body(SKCanvas canvas)
    {
        // Broad shoulders, a thick neck and the shirt going down past the picture's bottom.
        var neck = new SKPath();
        neck.MoveTo(370f, 420f);
        neck.LineTo(510f, 420f);
        neck.LineTo(530f, 545f);
        neck.LineTo(350f, 545f);
        neck.Close();
        // A negative X in the offset puts the shade on the left and a positive Y puts it at the
        // bottom, so the neck is dark at its lower left.
        Fill(canvas, neck, Skin, SkinShade, new SKPoint(-40f, 30f));

        var shirt = new SKPath();
        shirt.MoveTo(300f, 505f);
        shirt.CubicTo(210f, 515f, 150f, 560f, 138f, 660f);
        // The shirt ends at 1124, the value of Height written out; a taller picture would show its
        // lower edge.
        shirt.LineTo(118f, 1124f);
        shirt.LineTo(762f, 1124f);
        shirt.LineTo(742f, 660f);
        shirt.CubicTo(730f, 560f, 670f, 515f, 580f, 505f);
        shirt.CubicTo(530f, 560f, 350f, 560f, 300f, 505f);
        shirt.Close();
        Fill(canvas, shirt, Shirt, ShirtShade, new SKPoint(120f, 0f));

        // The open collar.
        var collar = new SKPath();
        collar.MoveTo(350f, 528f);
        collar.LineTo(440f, 640f);
        collar.LineTo(530f, 528f);
        collar.CubicTo(500f, 560f, 380f, 560f, 350f, 528f);
        collar.Close();
        Fill(canvas, collar, Skin, SkinShade, new SKPoint(-30f, 40f));

        // The leather apron with its straps and a pocket holding tongs.
        var apron = new SKPath();
        apron.MoveTo(250f, 700f);
        apron.CubicTo(330f, 680f, 550f, 680f, 630f, 700f);
        apron.LineTo(660f, 1124f);
        apron.LineTo(220f, 1124f);
        apron.Close();
        Fill(canvas, apron, Apron, ApronShade, new SKPoint(110f, 0f));
        // The straps come after the apron so that their lower ends cover its top edge.
        foreach (var (x0, x1) in new[] { (250f, 300f), (580f, 630f) })
        {
            var strap = new SKPath();
            strap.MoveTo(x0, 706f);
            // The test against 440, the middle of the picture, picks the strap: the left one leans
            // inward to a top of 290 to 330, the right one ends at 590 to 630.
            strap.LineTo(x0 + (x0 < 440f ? 40f : 10f), 520f);
            strap.LineTo(x1 + (x0 < 440f ? 30f : 0f), 520f);
            strap.LineTo(x1, 700f);
            strap.Close();
            Fill(canvas, strap, Apron, ApronShade, new SKPoint(40f, 0f));
        }

        var pocket = RoundRect(470f, 930f, 130f, 120f, 14f);
        Fill(canvas, pocket, new SKColor(0x93, 0x5E, 0x3C), ApronShade, new SKPoint(50f, 0f));
        using var rivet = Paint(Brass);
        // The first two rivets pin the straps to the apron's corners, the other two the upper
        // corners of the pocket, so they must move with those shapes.
        foreach (var (x, y) in new[] { (262f, 716f), (618f, 716f), (482f, 942f), (588f, 942f) })
        {
            canvas.DrawCircle(x, y, 8f, rivet);
            Stroke(canvas, Circle(x, y, 8f), 3f);
        }

        // Forge glow on his left side (the picture's right).
        Rim(canvas, shirt, new SKPoint(-18f, 4f));
    }

    private static void Head(SKCanvas canvas)
    {
        // Ears, then the face.
        foreach (var x in new[] { 305f, 575f })
        {
            var ear = Oval(x, 330f, 30f, 42f);
            // The offset changes sign with the side, so each ear is shaded where it meets the
            // head.
            Fill(canvas, ear, Skin, SkinShade, new SKPoint(x < 440f ? 14f : -14f, 0f));
        }

        var face = new SKPath();
        face.AddOval(new SKRect(310f, 170f, 570f, 470f));
        Fill(canvas, face, Skin, SkinShade, new SKPoint(95f, 30f));
        Rim(canvas, face, new SKPoint(-14f, 0f));

        // Cheeks warmed by the forge.
        using (var blush = Paint(new SKColor(0xE8, 0x7E, 0x6A, 0x70)))
        {
            canvas.DrawOval(365f, 352f, 32f, 16f, blush);
            canvas.DrawOval(515f, 352f, 32f, 16f, blush);
        }

        // The headband across the brow, its knot's tails on the left of the picture.
        var band = new SKPath();
        band.MoveTo(305f, 258f);
        band.CubicTo(360f, 214f, 520f, 214f, 575f, 258f);
        band.LineTo(572f, 300f);
        band.CubicTo(520f, 262f, 360f, 262f, 308f, 300f);
        band.Close();
        Fill(canvas, band, Band, BandShade, new SKPoint(80f, 0f));
        // Each pair is the distance from (312, 270) to a tail's tip, giving tips at (242, 310) and
        // (232, 360).
        foreach (var (dx, dy) in new[] { (-70f, 40f), (-80f, 90f) })
        {
            var tail = new SKPath();
            tail.MoveTo(312f, 270f);
            tail.CubicTo(290f, 280f, 312f + dx + 20f, 270f + dy - 20f, 312f + dx, 270f + dy);
            tail.LineTo(312f + dx + 26f, 270f + dy + 8f);
            tail.CubicTo(300f + (dx / 2f), 300f + (dy / 2f), 310f, 300f, 318f, 292f);
            tail.Close();
            Fill(canvas, tail, Band, BandShade, new SKPoint(0f, 20f));
        }

        // Painted after the tails to hide where they start.
        var knot = Oval(312f, 282f, 20f, 22f);
        Fill(canvas, knot, Band, BandShade, new SKPoint(8f, 8f));

        // Grizzled hair above the band.
        var hair = new SKPath();
        hair.MoveTo(318f, 240f);
        hair.CubicTo(330f, 150f, 550f, 150f, 562f, 240f);
        // The lower edge follows the band's upper one: at X 440 the hair ends at Y 223.5 and the
        // band begins at 225, a gap that the outlines cover.
        hair.CubicTo(520f, 218f, 360f, 218f, 318f, 240f);
        hair.Close();
        Fill(canvas, hair, Beard, BeardShade, new SKPoint(60f, 0f));

        // Thick brows and small, kind eyes with a glint.
        foreach (var side in new[] { -1f, 1f })
        {
            // Multiplying the X offsets by side mirrors brow and eye about the middle; the eyes
            // sit at 378 and 502.
            var cx = 440f + (side * 62f);
            var brow = new SKPath();
            brow.MoveTo(cx - (side * 42f), 300f);
            brow.CubicTo(cx - (side * 20f), 280f, cx + (side * 20f), 280f, cx + (side * 44f), 296f);
            brow.LineTo(cx + (side * 40f), 310f);
            brow.CubicTo(cx + (side * 15f), 298f, cx - (side * 20f), 300f, cx - (side * 40f), 314f);
            brow.Close();
            Fill(canvas, brow, Beard, BeardShade, new SKPoint(0f, 6f));

            using var eye = Paint(Line);
            canvas.DrawOval(cx, 336f, 11f, 15f, eye);
            using var glint = Paint(SKColors.White);
            // The glint is 4 to the right in both eyes, not mirrored, so both seem to catch the
            // same light.
            canvas.DrawCircle(cx + 4f, 330f, 4f, glint);
        }

        // A broad nose.
        var nose = Oval(440f, 374f, 26f, 22f);
        Fill(canvas, nose, new SKColor(0xD6, 0x98, 0x74), SkinShade, new SKPoint(14f, 10f));

        // The great beard from sideburn to sideburn, the moustache over it and the smiling mouth between.
        var beard = new SKPath();
        beard.MoveTo(318f, 300f);
        beard.CubicTo(300f, 400f, 320f, 470f, 360f, 520f);
        beard.CubicTo(390f, 560f, 410f, 590f, 440f, 600f);
        beard.CubicTo(470f, 590f, 490f, 560f, 520f, 520f);
        beard.CubicTo(560f, 470f, 580f, 400f, 562f, 300f);
        // The upper edge dips to about Y 407 in the middle, which leaves the nose, ending at 396,
        // uncovered though it is drawn earlier.
        beard.CubicTo(545f, 360f, 530f, 390f, 500f, 400f);
        beard.CubicTo(470f, 410f, 410f, 410f, 380f, 400f);
        beard.CubicTo(350f, 390f, 335f, 360f, 318f, 300f);
        beard.Close();
        Fill(canvas, beard, Beard, BeardShade, new SKPoint(70f, 20f));
        using (var strand = new SKPaint { IsAntialias = true, Color = BeardLight, Style = SKPaintStyle.Stroke, StrokeWidth = 4f, StrokeCap = SKStrokeCap.Round })
        {
            // Each entry is a strand's upper end and its sideways drift over 46 pixels; the drift
            // points away from the middle, so the strands fan out.
            foreach (var (x, y, dx) in new[] { (370f, 440f, -8f), (400f, 470f, -4f), (440f, 490f, 0f), (480f, 470f, 4f), (510f, 440f, 8f), (420f, 530f, -3f), (462f, 530f, 3f) })
            {
                canvas.DrawLine(x, y, x + dx, y + 46f, strand);
            }
        }

        var mouth = new SKPath();
        mouth.MoveTo(410f, 418f);
        mouth.CubicTo(420f, 446f, 460f, 446f, 470f, 418f);
        mouth.Close();
        // Without a shade colour Fill skips the darkening, so the offset has no effect.
        Fill(canvas, mouth, new SKColor(0x7A, 0x2E, 0x2E), null, default);

        foreach (var side in new[] { -1f, 1f })
        {
            var tash = new SKPath();
            tash.MoveTo(440f, 396f);
            tash.CubicTo(440f + (side * 30f), 384f, 440f + (side * 70f), 394f, 440f + (side * 86f), 420f);
            tash.CubicTo(440f + (side * 60f), 418f, 440f + (side * 30f), 420f, 440f, 414f);
            tash.Close();
            Fill(canvas, tash, BeardLight, Beard, new SKPoint(0f, 10f));
        }

        // Comes last so that the glow isn't covered by the strands, mouth and moustache.
        Rim(canvas, beard, new SKPoint(-12f, 0f));
    }

    private static void Arms(SKCanvas canvas)
    {
        // Arms crossed over the apron: his left forearm under, tucked beneath his right upper arm; the sleeves;
        // then his right forearm over it, its fist resting on his left upper arm.
        var under = Limb(new SKPoint(690f, 850f), new SKPoint(250f, 790f), 78f, 66f);
        Fill(canvas, under, Skin, SkinShade, new SKPoint(0f, 34f));

        foreach (var side in new[] { -1f, 1f })
        {
            // The sleeves centre on X 158 and 722. With side multiplied into each X offset, one
            // outline serves both, and the shade falls on the outer side of each arm.
            var x = 440f + (side * 282f);
            var sleeve = new SKPath();
            sleeve.MoveTo(x - (side * 70f), 560f);
            sleeve.CubicTo(x + (side * 40f), 560f, x + (side * 66f), 640f, x + (side * 56f), 760f);
            sleeve.LineTo(x + (side * 46f), 850f);
            sleeve.LineTo(x - (side * 74f), 850f);
            sleeve.CubicTo(x - (side * 80f), 760f, x - (side * 88f), 640f, x - (side * 70f), 560f);
            sleeve.Close();
            Fill(canvas, sleeve, Shirt, ShirtShade, new SKPoint(side * 40f, 0f));

            // The rolled-up cuff above the elbow.
            var cuff = RoundRect(x - 84f, 808f, 140f, 56f, 24f);
            // RoundRect takes a left edge, so the offset can't be mirrored by a change of sign.
            // The left cuff spans X 74 to 214 and this one 658 to 798.
            if (side > 0)
            {
                cuff = RoundRect(x - 64f, 808f, 140f, 56f, 24f);
            }

            Fill(canvas, cuff, Shirt, ShirtShade, new SKPoint(0f, 24f));
        }

        // Drawn after the sleeves so that this forearm lies on top of everything, then the fist
        // covers its wrist end.
        var over = Limb(new SKPoint(170f, 880f), new SKPoint(650f, 820f), 84f, 70f);
        Fill(canvas, over, Skin, SkinShade, new SKPoint(0f, 36f));
        var fist = Oval(662f, 812f, 54f, 46f);
        Fill(canvas, fist, Skin, SkinShade, new SKPoint(-18f, 20f));
        using var knuckle = new SKPaint { IsAntialias = true, Color = SkinShade, Style = SKPaintStyle.Stroke, StrokeWidth = 4f, StrokeCap = SKStrokeCap.Round };
        foreach (var y in new[] { 796f, 816f, 836f })
        {
            canvas.DrawLine(640f, y, 664f, y - 4f, knuckle);
        }

        // Moving the copy left and down leaves the right and upper edges uncovered, so the glow
        // runs along the top of the forearm.
        Rim(canvas, over, new SKPoint(-10f, 8f));
    }

    /// <summary>A forearm from elbow to wrist, widest at the elbow and rounded at both ends.</summary>
    private static SKPath Limb(SKPoint from, SKPoint to, float elbowWidth, float wristWidth)
    {
        var d = to - from;
        var length = MathF.Sqrt((d.X * d.X) + (d.Y * d.Y));
        // Unit normal to the limb's axis, used to step half a width to each side. The two end
        // points must differ, or this divides by zero. For the upper forearm it is about (0.12,
        // 0.99), which points down in the picture.
        var n = new SKPoint(-d.Y / length, d.X / length);
        var path = new SKPath();
        path.MoveTo(from + Scale(n, elbowWidth / 2f));
        // The first side bulges more than the other, 0.62 of the elbow's width against 0.55, which
        // gives the forearm its muscle. Being on the side of n, it swaps when from and to are
        // exchanged.
        path.CubicTo(from + Scale(d, 0.4f) + Scale(n, elbowWidth * 0.62f), to - Scale(d, 0.2f) + Scale(n, wristWidth * 0.5f), to + Scale(n, wristWidth / 2f));
        // Rounds off the wrist: the control points lie 0.6 of its width beyond the end, and since
        // a cubic covers three quarters of that, a width of 70 adds about 31 pixels.
        path.CubicTo(to + Scale(d, wristWidth / length * 0.6f) + Scale(n, wristWidth / 2f), to + Scale(d, wristWidth / length * 0.6f) - Scale(n, wristWidth / 2f), to - Scale(n, wristWidth / 2f));
        path.CubicTo(to - Scale(d, 0.2f) - Scale(n, wristWidth * 0.5f), from + Scale(d, 0.4f) - Scale(n, elbowWidth * 0.55f), from - Scale(n, elbowWidth / 2f));
        path.CubicTo(from - Scale(d, elbowWidth / length * 0.6f) - Scale(n, elbowWidth / 2f), from - Scale(d, elbowWidth / length * 0.6f) + Scale(n, elbowWidth / 2f), from + Scale(n, elbowWidth / 2f));
        path.Close();
        return path;
    }

    private static SKPoint Scale(SKPoint p, float s) => new(p.X * s, p.Y * s);

    /// <summary>Fills a shape, darkens the part a copy moved by <paramref name="shadeOffset"/> leaves uncovered, and outlines it.</summary>
    private static void Fill(SKCanvas canvas, SKPath path, SKColor color, SKColor? shade, SKPoint shadeOffset)
    {
        using (var paint = Paint(color))
        {
            canvas.DrawPath(path, paint);
        }

        if (shade is { } s)
        {
            canvas.Save();
            // The cut-out below is made from a rectangle and sticks out of the shape, so the clip
            // trims the shade to the outline.
            canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
            using var lit = new SKPath(path);
            // The copy moves against the offset, so the shade lies on the side the offset points
            // to. The hammer's handle, X 228 to 272 with an offset of 16, has its copy at 212 to
            // 256 and is shaded from 256 to 272.
            lit.Transform(SKMatrix.CreateTranslation(-shadeOffset.X, -shadeOffset.Y));
            using var shaded = new SKPath();
            shaded.AddRect(path.Bounds);
            using var cut = shaded.Op(lit, SKPathOp.Difference);
            // Op returns null when the path operation fails; the shape is then left without a
            // shade.
            if (cut is not null)
            {
                using var paint = Paint(s);
                canvas.DrawPath(cut, paint);
            }

            canvas.Restore();
        }

        // Must come after Restore: the line is centred on the edge, and the clip would cut away
        // its outer half.
        Stroke(canvas, path, 5f);
    }

    /// <summary>A thin warm edge where the forge's light catches the shape from the picture's right.</summary>
    private static void Rim(SKCanvas canvas, SKPath path, SKPoint inward)
    {
        canvas.Save();
        // Keeps the blur from spilling outside the shape onto whatever is behind it.
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
        using var inner = new SKPath(path);
        inner.Transform(SKMatrix.CreateTranslation(inward.X, inward.Y));
        // What the moved copy leaves uncovered is the lit edge, on the side opposite to inward.
        // For the face, moved 14 to the left, it is a strip up to 14 wide along the right.
        using var edge = path.Op(inner, SKPathOp.Difference);
        if (edge is not null)
        {
            using var glow = new SKPaint { IsAntialias = true, Color = Forge.WithAlpha(0xB0), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f) };
            canvas.DrawPath(edge, glow);
        }

        canvas.Restore();
    }

    private static void Stroke(SKCanvas canvas, SKPath path, float width)
    {
        // The line is centred on the path, so half its width falls outside the shape, and round
        // joins keep sharp corners from growing spikes.
        using var paint = new SKPaint { IsAntialias = true, Color = Line, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round };
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// The caller owns the paint and has to dispose it.
    /// </summary>
    private static SKPaint Paint(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Takes a corner and a size, while SKRect wants the right and bottom edges, hence the sums.
    /// </summary>
    private static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    /// <summary>
    /// Takes a centre and radii, not widths: an ear of radii 30 and 42 is 60 wide and 84 high.
    /// </summary>
    private static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var path = new SKPath();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return path;
    }

    private static SKPath Circle(float cx, float cy, float r) => Oval(cx, cy, r, r);
}
