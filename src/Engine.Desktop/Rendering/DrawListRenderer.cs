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
internal sealed class DrawListRenderer(TextTextureCache texts, SpriteTextures sprites)
{
    public static RColor ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Draw(DrawList list, int renderHeight, long frame)
    {
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Color.A <= 0f)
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
            }
        }
    }

    /// <summary>Raylib's rectangle (y down) for a draw-list rectangle (y up).</summary>
    public static Rectangle Flip(in ScreenRect rect, int renderHeight)
        => new(rect.X, renderHeight - rect.YMax, rect.Width, rect.Height);

    private static void DrawRectangle(in DrawCommand command, int renderHeight)
        => Raylib.DrawRectangleRec(Flip(command.Rect, renderHeight), ToRaylib(command.Color));

    private void DrawSprite(in DrawCommand command, int renderHeight)
    {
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
        if (command.ContentScaleX == 1f && command.ContentScaleY == 1f)
        {
            var (x, y) = TextRenderer.Place(sprite.Metrics, command.Alignment, rect.X, top, rect.Width, rect.Height);
            DrawTextTexture(sprite.Texture, x, y, command.Color.A);
            return;
        }

        var (bx, by) = TextRenderer.PlaceExact(sprite.Metrics, command.Alignment, 0, 0, boxWidth, boxHeight);
        var width = (float)sprite.Texture.Width;
        var height = (float)sprite.Texture.Height;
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
        Raylib.DrawTexturePro(RaylibTextureStore.ToTexture(sprite.Texture), source, destination, Vector2.Zero, 0f, Tint(command.Color.A));
    }

    /// <summary>Draws a text texture at whole pixels; its colours are baked in, the alpha comes from the tint.</summary>
    public static void DrawTextTexture(TextureHandle texture, int x, int y, float alpha)
        => Raylib.DrawTexture(RaylibTextureStore.ToTexture(texture), x, y, Tint(alpha));

    private static RColor Tint(float alpha)
        => new((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
}
