/*
 * Draws text as one textured quad per placed glyph, either in window space through Draw or on a
 * plane in the world through DrawWorld. Both make sure the atlas holds the text's characters,
 * upload it if its version moved, lay the glyphs out into the shared quad buffer and draw them
 * with their own shader. The two shaders share fragment code but have separate programs and
 * uniform locations. Atlas, shaders and texture are created lazily, so the first draw and Dispose
 * need the window's GL context.
 */
using System.Numerics;
using Janken.Engine.Desktop.Text;
using Janken.Engine.Rendering;
using Raylib_cs;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// Draws distance-field text commands from one <see cref="SdfAtlas"/> with a distance-field shader: the
/// edge is smoothed over about one screen pixel whatever the scale, so text stays sharp when drawn large,
/// and outline and softness come from the same field. The atlas is built on the first such command and
/// uploaded again only when a text brings characters it lacked.
/// </summary>
internal sealed class SdfTextRenderer(TextRenderer fonts) : IDisposable
{
    /// <summary>
    /// The field reads 0.5 on the glyph's edge and more inside. Smoothstep runs from w below to w
    /// above that edge, so softness 0.2 widens w by 0.05. An outline of 0.1 moves the outer edge to
    /// 0.4; between there and 0.5 fill falls to 0 and the mix shows the outline colour. Without an
    /// outline, fill alone sets the alpha.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 u_outlineColor;
        uniform float u_outline;
        uniform float u_softness;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            // About one screen pixel of the field, plus what softness asks for.
            float w = max(fwidth(d) * 0.75, 0.0001) + u_softness * 0.25;
            float fill = smoothstep(0.5 - w, 0.5 + w, d);
            if (u_outline <= 0.0)
            {
                finalColor = vec4(fragColor.rgb, fragColor.a * fill);
                return;
            }
            float edge = 0.5 - u_outline;
            float outer = smoothstep(edge - w, edge + w, d);
            vec4 c = mix(u_outlineColor, fragColor, fill);
            finalColor = vec4(c.rgb, c.a * outer);
        }
        """;

    // World text: corners arrive in world space, so one view-projection serves every glyph of an eye.
    private const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 u_viewProjection;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition, 1.0) * u_viewProjection;
        }
        """;

    private SdfAtlas? atlas;
    private Texture2D texture;
    /// <summary>
    /// Atlas version now in the texture; 0 also means that no texture exists, which Upload and
    /// Dispose rely on.
    /// </summary>
    private int uploadedVersion;
    private int uploadedHeight;
    private Shader shader;
    private bool shaderLoaded;
    private int locOutlineColor;
    private int locOutline;
    private int locSoftness;
    /// <summary>
    /// Scratch space shared by both draw methods and overwritten by each call; only the first count
    /// entries returned by the layout are valid.
    /// </summary>
    private SdfQuad[] quads = new SdfQuad[256];
    private Shader worldShader;
    private bool worldShaderLoaded;
    private int locWorldViewProjection;
    private int locWorldOutlineColor;
    private int locWorldOutline;
    private int locWorldSoftness;

    /// <summary>How many times the atlas went to the GPU: once, then only when new characters came.</summary>
    public int Uploads { get; private set; }

    public SdfAtlas? Atlas => atlas;

    public void Draw(in DrawCommand command, int renderHeight)
    {
        var text = command.Characters.Span;
        var scale = MathF.Abs(command.ContentScaleY);
        // Only the magnitude of the content scale counts: font size 20, scale 1 and content scale
        // -2 give 40 pixels. Text under half a pixel is skipped before any atlas or shader is
        // made.
        var pixelSize = command.FontSize * command.Scale * scale;
        if (text.IsEmpty || pixelSize < 0.5f)
        {
            return;
        }

        atlas ??= new SdfAtlas(fonts.Fonts);
        // Ensure comes before Upload and the layout, so new characters are in both the atlas and
        // the texture when the quads refer to them.
        atlas.Ensure(text);
        Upload();
        if (!shaderLoaded)
        {
            shader = Raylib.LoadShaderFromMemory(null, Fragment);
            locOutlineColor = Raylib.GetShaderLocation(shader, "u_outlineColor");
            locOutline = Raylib.GetShaderLocation(shader, "u_outline");
            locSoftness = Raylib.GetShaderLocation(shader, "u_softness");
            shaderLoaded = true;
        }

        // Room for one quad per UTF-16 unit. Growth at least doubles: from 256, a text of 300
        // gives 512 and one of 600 gives 600.
        if (quads.Length < text.Length)
        {
            quads = new SdfQuad[Math.Max(text.Length, quads.Length * 2)];
        }

        var count = SdfLayout.Place(atlas, text, pixelSize, command.Rect, command.Alignment, quads);
        // Converts an outline width relative to the font size into field units: times BaseSize
        // gives atlas pixels, and the field's full 0 to 1 range covers twice Spread of them. The
        // result does not depend on the drawn size.
        var outline = command.OutlineWidth * SdfAtlas.BaseSize / (2f * SdfAtlas.Spread);
        var outlineColor = command.OutlineColor;
        // Uniforms are not stored with batched vertices, so each command has its own shader scope;
        // ending it flushes the quads while this command's values are still set.
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, locOutlineColor, new Vector4(outlineColor.R, outlineColor.G, outlineColor.B, outlineColor.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locOutline, command.OutlineWidth > 0f ? outline : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locSoftness, command.Softness, ShaderUniformDataType.Float);
        var tint = DrawListRenderer.ToRaylib(command.Color);
        for (var i = 0; i < count; i++)
        {
            var q = quads[i];
            var source = new Rectangle(q.CellX, q.CellY, SdfAtlas.Cell, SdfAtlas.Cell);
            // The layout's y points up and raylib's points down, so the quad's top edge is
            // flipped: with height 720, y 100 and size 40 it lands at 580.
            var dest = new Rectangle(q.X, renderHeight - (q.Y + q.Size), q.Size, q.Size);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }

        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws one world text into the current viewport with <paramref name="viewProjection"/> (System.Numerics
    /// order), tested against the depth already there and writing none, so glyph corners never hide what is
    /// behind them. Leaves depth and culling as raylib keeps them by default.
    /// </summary>
    public void DrawWorld(in TextDraw draw, in Matrix4x4 viewProjection)
    {
        var text = draw.Characters.Span;
        // Written as a negated comparison so that a NaN size is rejected along with zero and
        // negative ones.
        if (text.IsEmpty || !(draw.Size > 0f))
        {
            return;
        }

        atlas ??= new SdfAtlas(fonts.Fonts);
        atlas.Ensure(text);
        Upload();
        if (!worldShaderLoaded)
        {
            worldShader = Raylib.LoadShaderFromMemory(WorldVertex, Fragment);
            locWorldViewProjection = Raylib.GetShaderLocation(worldShader, "u_viewProjection");
            locWorldOutlineColor = Raylib.GetShaderLocation(worldShader, "u_outlineColor");
            locWorldOutline = Raylib.GetShaderLocation(worldShader, "u_outline");
            locWorldSoftness = Raylib.GetShaderLocation(worldShader, "u_softness");
            worldShaderLoaded = true;
        }

        if (quads.Length < text.Length)
        {
            quads = new SdfQuad[Math.Max(text.Length, quads.Length * 2)];
        }

        // Laid out in atlas pixels about the origin, then scaled to the text's size in its plane.
        var count = SdfLayout.Place(atlas, text, SdfAtlas.BaseSize, default, draw.Alignment, quads);
        // Row-vector order: the scale applies first, then the text's own matrix. A distance of
        // BaseSize atlas pixels becomes draw.Size units in the plane.
        var toPlane = Matrix4x4.CreateScale(draw.Size / SdfAtlas.BaseSize) * draw.Matrix;
        var outline = draw.OutlineWidth * SdfAtlas.BaseSize / (2f * SdfAtlas.Spread);
        var outlineColor = draw.OutlineColor;

        // Flushes what was batched earlier, so that it is not drawn with the depth and culling
        // state set below.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(worldShader);
        // The vertex shader puts the position left of the matrix, which matches the row-vector
        // convention of System.Numerics.
        Raylib.SetShaderValueMatrix(worldShader, locWorldViewProjection, viewProjection);
        Raylib.SetShaderValue(worldShader, locWorldOutlineColor, new Vector4(outlineColor.R, outlineColor.G, outlineColor.B, outlineColor.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(worldShader, locWorldOutline, draw.OutlineWidth > 0f ? outline : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(worldShader, locWorldSoftness, draw.Softness, ShaderUniformDataType.Float);
        GlDepth.Apply(draw.DepthTest);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        var tint = DrawListRenderer.ToRaylib(draw.Color);
        var width = (float)SdfAtlas.Width;
        // Read after Ensure and Upload, because the atlas height can change and the v coordinates
        // must fit the texture now bound.
        var height = (float)atlas.Height;
        // Corners are world positions already: whatever 2D scale the window pushed must not touch them.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < count; i++)
        {
            var q = quads[i];
            var u0 = q.CellX / width;
            var u1 = (q.CellX + SdfAtlas.Cell) / width;
            var v0 = q.CellY / height;
            var v1 = (q.CellY + SdfAtlas.Cell) / height;
            // Corners run counter-clockwise from the top left. Local y points up while v grows
            // downwards through the atlas, so the upper edge takes v0; no flip by render height is
            // needed here.
            Corner(new Vector3(q.X, q.Y + q.Size, 0f), u0, v0, toPlane);
            Corner(new Vector3(q.X, q.Y, 0f), u0, v1, toPlane);
            Corner(new Vector3(q.X + q.Size, q.Y, 0f), u1, v1, toPlane);
            Corner(new Vector3(q.X + q.Size, q.Y + q.Size, 0f), u1, v0, toPlane);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must reach the GPU now, while the shader, depth test, depth mask and culling
        // set above still hold; the lines after this restore them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        GlDepth.Reset();
    }

    /// <summary>
    /// Moves one corner into world space on the CPU. The texture coordinate goes first because rlgl
    /// attaches the current one to the next vertex.
    /// </summary>
    private static void Corner(Vector3 local, float u, float v, in Matrix4x4 toWorld)
    {
        var p = Vector3.Transform(local, toWorld);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Brings the texture up to the atlas version and does nothing when they already match, so it
    /// is cheap to call for each text.
    /// </summary>
    private unsafe void Upload()
    {
        if (atlas is null || atlas.Version == uploadedVersion)
        {
            return;
        }

        fixed (byte* data = atlas.Pixels)
        {
            // A texture's size is fixed once created, so its pixels can be overwritten only while
            // the atlas height is unchanged. Otherwise the old texture is freed and a new one
            // made.
            if (uploadedVersion != 0 && uploadedHeight == atlas.Height)
            {
                Raylib.UpdateTexture(texture, data);
            }
            else
            {
                if (uploadedVersion != 0)
                {
                    Raylib.UnloadTexture(texture);
                }

                // One byte per pixel, which the fragment shader reads from the red channel. The
                // data stays owned by the atlas, so the Image is not unloaded.
                var image = new Image { Data = data, Width = SdfAtlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
        }

        uploadedVersion = atlas.Version;
        uploadedHeight = atlas.Height;
        Uploads++;
    }

    /// <summary>
    /// Resets the version, flags and atlas as it frees them, so a second call does nothing and a
    /// later draw would build everything again. The fonts passed in are not disposed here.
    /// </summary>
    public void Dispose()
    {
        if (uploadedVersion != 0)
        {
            Raylib.UnloadTexture(texture);
            uploadedVersion = 0;
        }

        if (shaderLoaded)
        {
            Raylib.UnloadShader(shader);
            shaderLoaded = false;
        }

        if (worldShaderLoaded)
        {
            Raylib.UnloadShader(worldShader);
            worldShaderLoaded = false;
        }

        atlas?.Dispose();
        atlas = null;
    }
}
