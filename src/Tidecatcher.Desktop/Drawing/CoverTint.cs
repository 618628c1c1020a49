using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>
/// A translucent fill over an opaque picture that covers the view (the sea over the sky), drawn in
/// one opaque pass of the picture's own quad instead of two: a shader reads, for its pixel's column,
/// the run of rows the fill covers, and there lays the fill's colour over the picture with the same
/// arithmetic the blender uses. Every pixel is written once, and the fill's outline costs no
/// triangles: its runs come from <see cref="ColumnRuns"/>. The quad is drawn in bands of rows, each
/// with the least work its pixels need: above the fill's highest point only the picture, and where
/// every column's run covers the row, the tint without looking the runs up. A picture that has
/// settled on the screen (the sky stops when the saucer does) is drawn plainly once, read back as the
/// screen showed it and sampled from there texel for pixel, unfiltered, until it moves: filtering a large
/// picture costs software GL about a third of the pass. Under a fill that stays the same, a second copy
/// holds the kept picture with the fill laid over all of it, so that the rows every column's run covers
/// (most of the sea) are a plain copy too: software GL copies texels on a colour-only screen on its fast
/// path, and tints them on its general one.
/// </summary>
internal sealed class CoverTint : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    // The fill goes over the picture as the blender does it on eight-bit colour: each product rounded
    // to a level, then added. The fill's own products are the same for every pixel and come worked
    // out (over, alpha). For the picture's share, n·(1/255) lands within 3e-5 of n/255, and no product
    // n of two levels has n/255 nearer than 0.002 to a half, so rounding it is exact without a division.
    // INSIDE is whether the pixel is in its column's run (each run is two 16-bit rows in a texel), or
    // true where the caller knows it is.
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D runs;
        uniform vec3 over;
        uniform float keep;
        uniform float alpha;
        uniform float rows;
        out vec4 finalColor;
        bool Inside()
        {
            INSIDE
        }
        void main()
        {
            vec4 picture = texture(texture0, fragTexCoord);
            if (Inside())
            {
                vec3 under = floor(picture.rgb*255.0 + 0.5);
                vec3 c = over + floor((under*keep)*(1.0/255.0) + 0.5);
                finalColor = vec4(min(c, vec3(255.0)), alpha)*(1.0/255.0);
            }
            else finalColor = picture;
        }
        """;

    // The picture alone: what raylib's own shader draws (its colours are white), without its colour inputs.
    // Both shaders read the picture as its quad maps it: filtered from the picture's own texture, or one
    // texel to a pixel from the kept copy (nearest; cheaper for software GL than fetching by position).
    const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    const string InRun = """
            vec4 run = floor(texelFetch(runs, ivec2(int(gl_FragCoord.x), 0), 0)*255.0 + 0.5);
            float row = rows - gl_FragCoord.y - 0.5;
            return row >= run.r + run.g*256.0 && row < run.b + run.a*256.0;
        """;

    /// <summary>A tinting shader and where its settings go.</summary>
    readonly struct Tinter
    {
        public readonly Shader Shader;
        readonly int over, keep, alpha, rows, runs;

        public Tinter(string inside)
        {
            Shader = LoadShaderFromMemory(Vertex, Fragment.Replace("INSIDE", inside));
            bool made = Made;
            over = made ? GetShaderLocation(Shader, "over") : -1;
            keep = made ? GetShaderLocation(Shader, "keep") : -1;
            alpha = made ? GetShaderLocation(Shader, "alpha") : -1;
            rows = made ? GetShaderLocation(Shader, "rows") : -1;
            runs = made ? GetShaderLocation(Shader, "runs") : -1;
        }

        public bool Made => IsMade(Shader);

        public bool Ready(bool readsRuns) => over >= 0 && keep >= 0 && alpha >= 0 && (!readsRuns || (rows >= 0 && runs >= 0));

        public void Set(Raylib_cs.Color fill, int height, Texture2D runTexture)
        {
            int a = fill.A;
            SetShaderValue(Shader, over, new Vector3(Round255(fill.R * a), Round255(fill.G * a), Round255(fill.B * a)), ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, keep, (float)(255 - a), ShaderUniformDataType.Float);
            SetShaderValue(Shader, alpha, (float)Math.Min(255, Round255(a * a) + 255 - a), ShaderUniformDataType.Float);
            if (rows >= 0) SetShaderValue(Shader, rows, (float)height, ShaderUniformDataType.Float);
            // Bound to the shader only while it is on, for its draws.
            if (runs >= 0) SetShaderValueTexture(Shader, runs, runTexture);
        }
    }

    static bool IsMade(Shader shader) => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    // Frames a picture must lie in one place before it is kept: the sky follows the saucer, and one kept
    // while it moves would be drawn and read back for nothing.
    const int SettleFrames = 2;

    Tinter inRuns, everywhere;
    Shader copy;
    bool tried;
    Texture2D runs;
    byte[] runBytes = [];

    /// <summary>Which picture lay where on the screen: the kept copy is good while this stays.</summary>
    readonly record struct Placing(uint Texture, float X, float Y, float W, float H, bool FlipX, bool FlipY, int Width, int Height);

    // The picture as the screen showed it, for the placing it was drawn at; and how long the last placing has lasted.
    Texture2D kept;
    Placing keptAt, lastAt;
    int lasted;

    // The kept picture with the fill over all of it, drawn into its own framebuffer; good while the kept
    // copy is and the fill is the one it was made with. And how long the last fill has lasted.
    Texture2D filled;
    uint filledTarget;
    bool filledGood, cannotFill;
    Raylib_cs.Color filledWith, lastFill;
    int fillLasted;

    /// <summary>Whether a settled picture may be kept; when not, one kept is let go.</summary>
    public bool MayKeep
    {
        get => mayKeep;
        set
        {
            mayKeep = value;
            if (!value) Release();
        }
    }

    bool mayKeep = true;

    /// <summary>Whether the shaders could be made (they are made on first use, with a GL context).</summary>
    public bool Ready
    {
        get
        {
            if (!tried)
            {
                tried = true;
                inRuns = new Tinter(InRun);
                everywhere = new Tinter("return true;");
                copy = LoadShaderFromMemory(Vertex, Copy);
            }
            return inRuns.Ready(readsRuns: true) && everywhere.Ready(readsRuns: false) && IsMade(copy);
        }
    }

    /// <summary>
    /// Draws the picture where it lies on the screen (<paramref name="picture"/>, covering the whole
    /// <paramref name="width"/>×<paramref name="height"/> view; <paramref name="flipX"/>/<paramref name="flipY"/>
    /// as it is drawn), opaque, with <paramref name="fill"/> over it in each column x's rows
    /// [<paramref name="top"/>[x], <paramref name="bottom"/>[x]). Draws on the screen.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle picture, bool flipX, bool flipY, Raylib_cs.Color fill, int width, int height,
        int[] top, int[] bottom)
    {
        FrameProbe.Record(new CensusOp(CensusKind.Picture, picture.Width, picture.Height, 0f));
        // The bands: above the highest run only the picture; between the lowest top and the highest
        // bottom, when every column has a run, only the fill over it; elsewhere each column's run.
        int highest = height, lowestTop = 0, highestBottom = height;
        bool everyColumn = true;
        for (int x = 0; x < width; x++)
        {
            if (top[x] >= bottom[x])
            {
                everyColumn = false;
                continue;
            }
            highest = Math.Min(highest, top[x]);
            lowestTop = Math.Max(lowestTop, top[x]);
            highestBottom = Math.Min(highestBottom, bottom[x]);
        }
        if (!everyColumn || lowestTop >= highestBottom) lowestTop = highestBottom = height;
        if (highest < height) Upload(width, top, bottom);

        var src = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        var at = new Placing(texture.Id, picture.X, picture.Y, picture.Width, picture.Height, flipX, flipY, width, height);
        lasted = at == lastAt ? lasted + 1 : 1;
        lastAt = at;
        fillLasted = Same(fill, lastFill) ? fillLasted + 1 : 1;
        lastFill = fill;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (mayKeep && at != keptAt && lasted >= SettleFrames) Keep(texture, src, picture, at);
        bool fromFilled = false;
        if (at == keptAt)
        {
            // The kept copy covers the screen, read back as GL keeps it: bottom row first.
            texture = kept;
            src = new Rectangle(0, 0, width, -height);
            picture = new Rectangle(0, 0, width, height);
            fromFilled = filledGood && Same(fill, filledWith);
            if (!fromFilled && lowestTop < highestBottom && fillLasted >= SettleFrames && !cannotFill) fromFilled = Fill(fill, src, picture);
        }
        Band(texture, src, picture, width, height, 0, highest, copy, null, fill);
        Band(texture, src, picture, width, height, highest, lowestTop, null, inRuns, fill);
        if (fromFilled) Band(filled, src, picture, width, height, lowestTop, highestBottom, copy, null, fill);
        else Band(texture, src, picture, width, height, lowestTop, highestBottom, null, everywhere, fill);
        Band(texture, src, picture, width, height, highestBottom, height, null, inRuns, fill);
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the picture plainly over the whole screen and keeps what the screen shows.</summary>
    void Keep(Texture2D texture, Rectangle src, Rectangle picture, Placing at)
    {
        if (kept.Id == 0 || kept.Width != at.Width || kept.Height != at.Height)
        {
            Release();
            kept = Gfx.LoadScreenTexture(at.Width, at.Height);
            if (kept.Id == 0) return;
        }
        DrawTexturePro(texture, src, picture, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Gfx.CopyScreen(kept);
        keptAt = at;
        filledGood = false;
    }

    /// <summary>
    /// Draws the kept picture with <paramref name="fill"/> over all of it into the filled copy, which then
    /// holds its rows as the kept copy does. Drawn as the screen would be, with the same shader. False
    /// where the driver gives no framebuffer for it (it is then not asked again).
    /// </summary>
    bool Fill(Raylib_cs.Color fill, Rectangle src, Rectangle picture)
    {
        if (filled.Id == 0 || filled.Width != kept.Width || filled.Height != kept.Height)
        {
            ReleaseFilled();
            filled = Gfx.LoadScreenTexture(kept.Width, kept.Height);
            filledTarget = filled.Id == 0 ? 0 : Gfx.LoadTarget(filled);
            if (filledTarget == 0)
            {
                ReleaseFilled();
                cannotFill = true;
                return false;
            }
        }
        BeginTextureMode(new RenderTexture2D { Id = filledTarget, Texture = filled });
        // Blending is off already, for the screen's pass, and no band has set its scissor yet.
        BeginShaderMode(everywhere.Shader);
        everywhere.Set(fill, kept.Height, runs);
        DrawTexturePro(kept, src, picture, Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
        EndTextureMode();
        filledWith = fill;
        filledGood = true;
        return true;
    }

    /// <summary>Lets the kept picture go (a scene without a sea has no use for it); it is kept again once its picture settles.</summary>
    public void Release()
    {
        if (kept.Id != 0) UnloadTexture(kept);
        kept = default;
        keptAt = default;
        ReleaseFilled();
    }

    void ReleaseFilled()
    {
        if (filledTarget != 0) Rlgl.UnloadFramebuffer(filledTarget);
        if (filled.Id != 0) UnloadTexture(filled);
        filledTarget = 0;
        filled = default;
        filledGood = false;
    }

    unsafe void Upload(int width, int[] top, int[] bottom)
    {
        if (runs.Id == 0 || runs.Width != width)
        {
            if (runs.Id != 0) UnloadTexture(runs);
            runBytes = new byte[width * 4];
            fixed (byte* p = runBytes)
                runs = LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = width, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            SetTextureFilter(runs, TextureFilter.Point);
        }
        for (int x = 0; x < width; x++)
        {
            runBytes[4 * x] = (byte)top[x];
            runBytes[4 * x + 1] = (byte)(top[x] >> 8);
            runBytes[4 * x + 2] = (byte)bottom[x];
            runBytes[4 * x + 3] = (byte)(bottom[x] >> 8);
        }
        fixed (byte* p = runBytes) UpdateTexture(runs, p);
    }

    /// <summary>The picture's quad on rows [from, to): with <paramref name="shader"/>, or tinted by <paramref name="tinter"/>, or plain.</summary>
    void Band(Texture2D texture, Rectangle src, Rectangle picture, int width, int height, int from, int to, Shader? shader, Tinter? tinter, Raylib_cs.Color fill)
    {
        if (to <= from) return;
        bool whole = from == 0 && to == height;
        if (!whole) BeginScissorMode(0, from, width, to - from);
        if (tinter is { } t)
        {
            BeginShaderMode(t.Shader);
            t.Set(fill, height, runs);
        }
        else if (shader is { } sh) BeginShaderMode(sh);
        DrawTexturePro(texture, src, picture, Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (tinter is not null || shader is not null) EndShaderMode();
        if (!whole) EndScissorMode();
        else Rlgl.DrawRenderBatchActive();
    }

    // raylib's colour has only the object Equals, which would box one each frame.
    static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>n/255 rounded to the nearest whole number, for n a product of two levels (no n lies half-way).</summary>
    static int Round255(int n)
    {
        int t = n + 128;
        return (t + (t >> 8)) >> 8;
    }

    /// <summary>Lets the shaders go; the GPU side must still be open.</summary>
    public void Dispose()
    {
        if (inRuns.Made) UnloadShader(inRuns.Shader);
        if (everywhere.Made) UnloadShader(everywhere.Shader);
        if (IsMade(copy)) UnloadShader(copy);
        inRuns = everywhere = default;
        copy = default;
        tried = false;
        if (runs.Id != 0) UnloadTexture(runs);
        runs = default;
        Release();
        lastAt = default;
        lasted = 0;
        lastFill = default;
        fillLasted = 0;
        cannotFill = false;
    }
}
