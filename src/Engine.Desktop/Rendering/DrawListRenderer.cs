using System.Numerics;
using Janken.Engine.Desktop.Text;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> with Raylib, in order: rectangles, sprites (image files as textures)
/// and texts (cached text textures, by the command's handle and version). It reads the commands only. Draw lists are in pixels with y up; Raylib's y goes down, so every
/// rectangle is flipped against the render height.
/// </summary>
internal sealed class DrawListRenderer(TextTextureCache texts, SpriteTextures sprites, SdfTextRenderer? sdf = null)
{
    public static RColor ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Draw(DrawList list, int renderHeight, long frame)
    {
        var commands = list.Commands;
        var renderWidth = Raylib.GetRenderWidth();
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];

            // Backdrops reach far past the window for odd window shapes; what lies outside costs nothing.
            var rect = command.Rect;
            if (command.Kind is not (DrawKind.Text or DrawKind.SdfText) && (rect.XMax < 0 || rect.X > renderWidth || rect.YMax < 0 || rect.Y > renderHeight))
            {
                continue;
            }

            if (command.Color.A <= 0f && !(command.Kind == DrawKind.Rectangle && (command.Shape.BorderWidth > 0f || command.Shape.Gradient is not null)))
            {
                continue;
            }

            switch (command.Kind)
            {
                case DrawKind.Rectangle:
                    DrawRectangle(command, renderHeight);
                    break;
                case DrawKind.Sprite:
                    DrawSprite(command, renderHeight);
                    break;
                case DrawKind.Text:
                    DrawText(command, renderHeight, frame);
                    break;
                case DrawKind.SdfText:
                    sdf?.Draw(command, renderHeight);
                    break;
            }
        }
    }

    /// <summary>Raylib's rectangle (y down) for a draw-list rectangle (y up).</summary>
    public static Rectangle Flip(in ScreenRect rect, int renderHeight)
        => new(rect.X, renderHeight - rect.YMax, rect.Width, rect.Height);

    private static void DrawRectangle(in DrawCommand command, int renderHeight)
    {
        var rect = Flip(command.Rect, renderHeight);
        var shape = command.Shape;
        if (shape.IsPlain)
        {
            Raylib.DrawRectangleRec(rect, ToRaylib(command.Color));
            return;
        }

        switch (shape.Kind)
        {
            case ImageShape.Ellipse:
                DrawEllipse(rect, command.Color, shape.Gradient);
                return;
            case ImageShape.Triangle:
                Raylib.DrawTriangle(
                    new Vector2(rect.X + (rect.Width / 2), rect.Y),
                    new Vector2(rect.X, rect.Y + rect.Height),
                    new Vector2(rect.X + rect.Width, rect.Y + rect.Height),
                    ToRaylib(command.Color));
                return;
        }

        var shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0f)
        {
            return;
        }

        var radius = MathF.Min(shape.CornerRadius, shorter / 2);
        var roundness = radius * 2 / shorter;
        var segments = Math.Clamp((int)(radius / 2), 4, 16);
        if (radius <= 0f && shape.Gradient is { } bottom)
        {
            var x = (int)MathF.Floor(rect.X);
            var y = (int)MathF.Floor(rect.Y);
            Raylib.DrawRectangleGradientV(x, y, (int)MathF.Ceiling(rect.X + rect.Width) - x, (int)MathF.Ceiling(rect.Y + rect.Height) - y, ToRaylib(command.Color), ToRaylib(bottom));
        }
        else if (radius > 0f)
        {
            Raylib.DrawRectangleRounded(rect, roundness, segments, ToRaylib(command.Color));
        }
        else
        {
            Raylib.DrawRectangleRec(rect, ToRaylib(command.Color));
        }

        if (shape.BorderWidth > 0f && shape.BorderColor.A > 0f)
        {
            // The line is drawn inside the edge, so a bordered box keeps its size.
            var width = MathF.Min(shape.BorderWidth, shorter / 2);
            var inner = new Rectangle(rect.X + (width / 2), rect.Y + (width / 2), rect.Width - width, rect.Height - width);
            var innerShorter = MathF.Max(1f, MathF.Min(inner.Width, inner.Height));
            var innerRoundness = Math.Clamp((radius - (width / 2)) * 2 / innerShorter, 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, segments, width, ToRaylib(shape.BorderColor));
        }
    }

    private static void DrawEllipse(in Rectangle rect, Color centre, Color? rim)
    {
        var cx = rect.X + (rect.Width / 2);
        var cy = rect.Y + (rect.Height / 2);
        if (rim is { } outer)
        {
            // A glow: a radial fade from the centre colour to the rim's.
            Raylib.DrawCircleGradient((int)MathF.Round(cx), (int)MathF.Round(cy), MathF.Min(rect.Width, rect.Height) / 2, ToRaylib(centre), ToRaylib(outer));
        }
        else if (MathF.Abs(rect.Width - rect.Height) < 0.5f)
        {
            Raylib.DrawCircleV(new Vector2(cx, cy), rect.Width / 2, ToRaylib(centre));
        }
        else
        {
            Raylib.DrawEllipse((int)MathF.Round(cx), (int)MathF.Round(cy), rect.Width / 2, rect.Height / 2, ToRaylib(centre));
        }
    }

    private void DrawSprite(in DrawCommand command, int renderHeight)
    {
        if (command.Texture is { } picture)
        {
            DrawPicture(command, picture, renderHeight);
            return;
        }

        var sprite = command.Sprite;
        if (sprite is null || string.IsNullOrEmpty(sprite.TexturePath))
        {
            DrawRectangle(command, renderHeight);
            return;
        }

        var texture = sprites.Get(sprite.TexturePath);
        if (texture.Id == 0)
        {
            DrawRectangle(command, renderHeight);
            return;
        }

        // Sprite regions count y up from the texture's bottom edge, like everything else here.
        var source = sprite.WholeTexture
            ? new Rectangle(0, 0, texture.Width, texture.Height)
            : new Rectangle(sprite.X, texture.Height - sprite.Y - sprite.Height, sprite.Width, sprite.Height);

        // The rectangle already has the element's scale; a negative scale mirrors the picture.
        if (command.ContentScaleX < 0)
        {
            source.Width = -source.Width;
        }

        if (command.ContentScaleY < 0)
        {
            source.Height = -source.Height;
        }

        var destination = Flip(command.Rect, renderHeight);
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, ToRaylib(command.Color));
        Brighten(texture, source, destination, command.Color);
    }

    // A tint above 1 (a hovered button) brightens a picture as it does a plain colour: a texture tint stops
    // at white, so the rest is added on top in a second, additive pass (the texture times tint − 1, clipped at white).
    private static void Brighten(Texture2D texture, Rectangle source, Rectangle destination, Color color)
    {
        if (color.R <= 1f && color.G <= 1f && color.B <= 1f)
        {
            return;
        }

        var extra = new Color(MathF.Max(0f, color.R - 1f), MathF.Max(0f, color.G - 1f), MathF.Max(0f, color.B - 1f), color.A);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, ToRaylib(extra));
        Raylib.EndBlendMode();
    }

    // A camera's target or a code-made texture, from the 3D renderer's GPU copies.
    private static void DrawPicture(in DrawCommand command, Engine.Rendering.Texture picture, int renderHeight)
    {
        if (MeshViewRenderer.Active is not { } renderer || !renderer.TryGetTexture(picture, out var texture, out var flipped))
        {
            DrawRectangle(command, renderHeight);
            return;
        }

        // Render targets hold their rows bottom-up.
        var source = new Rectangle(0, 0, texture.Width, flipped ? -texture.Height : texture.Height);
        Raylib.DrawTexturePro(texture, source, Flip(command.Rect, renderHeight), Vector2.Zero, 0f, ToRaylib(command.Color));
    }

    private void DrawText(in DrawCommand command, int renderHeight, long frame)
    {
        // Text is laid out in the element's unscaled box and drawn scaled into its rectangle, like a picture.
        var scaleX = MathF.Abs(command.ContentScaleX);
        var scaleY = MathF.Abs(command.ContentScaleY);
        if (scaleX < 1e-4f || scaleY < 1e-4f)
        {
            return;
        }

        var rect = command.Rect;
        var boxWidth = rect.Width / scaleX;
        var boxHeight = rect.Height / scaleY;
        var request = TextRequest.For(command, boxWidth);
        if (!texts.TryGet(command.Handle, command.Version, request, frame, out var sprite))
        {
            return;
        }

        var top = renderHeight - rect.YMax;
        var texture = RaylibTextureStore.ToTexture(sprite.Texture);
        var width = (float)texture.Width;
        var height = (float)texture.Height;

        // A text being typed shows the lines already complete and the typed start of the current one.
        var region = request.IsPartlyVisible && sprite.Reveal is { } reveal
            ? reveal.RegionFor(request.VisibleCharacters, texture.Height)
            : new RevealRegion(height, height, 0f);
        if (command.ContentScaleX == 1f && command.ContentScaleY == 1f)
        {
            var (x, y) = TextRenderer.Place(sprite.Metrics, command.Alignment, rect.X, top, rect.Width, rect.Height);
            DrawRegion(texture, region, width, x, y, 1f, 1f, Tint(command.Color.A));
            return;
        }

        var (bx, by) = TextRenderer.PlaceExact(sprite.Metrics, command.Alignment, 0, 0, boxWidth, boxHeight);
        if (command.ContentScaleX < 0 || command.ContentScaleY < 0)
        {
            // Mirrored text is drawn whole.
            var source = new Rectangle(0, 0, width, height);
            if (command.ContentScaleX < 0)
            {
                bx = boxWidth - bx - width;
                source.Width = -width;
            }

            if (command.ContentScaleY < 0)
            {
                by = boxHeight - by - height;
                source.Height = -height;
            }

            var destination = new Rectangle(rect.X + (bx * scaleX), top + (by * scaleY), width * scaleX, height * scaleY);
            Raylib.DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, Tint(command.Color.A));
            return;
        }

        DrawRegion(texture, region, width, rect.X + (bx * scaleX), top + (by * scaleY), scaleX, scaleY, Tint(command.Color.A));
    }

    // Up to two pieces of the texture: the whole rows above the line being typed, and its typed start.
    private static void DrawRegion(Texture2D texture, in RevealRegion region, float width, float x, float y, float scaleX, float scaleY, RColor tint)
    {
        if (region.FullBottom > 0f)
        {
            var source = new Rectangle(0, 0, width, region.FullBottom);
            Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, width * scaleX, region.FullBottom * scaleY), Vector2.Zero, 0f, tint);
        }

        var band = region.PartBottom - region.FullBottom;
        if (band > 0f && region.PartRight > 0f)
        {
            var right = MathF.Min(region.PartRight, width);
            var source = new Rectangle(0, region.FullBottom, right, band);
            Raylib.DrawTexturePro(texture, source, new Rectangle(x, y + (region.FullBottom * scaleY), right * scaleX, band * scaleY), Vector2.Zero, 0f, tint);
        }
    }

    /// <summary>Draws a text texture at whole pixels; its colours are baked in, the alpha comes from the tint.</summary>
    public static void DrawTextTexture(TextureHandle texture, int x, int y, float alpha)
        => Raylib.DrawTexture(RaylibTextureStore.ToTexture(texture), x, y, Tint(alpha));

    private static RColor Tint(float alpha)
        => new((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
}
