using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>
/// A translucent fill over an opaque picture that covers the view (the sea over the sky), drawn in
/// one opaque pass of the picture's own quad instead of two: a shader reads, for its pixel's column,
/// the run of rows the fill covers, and there lays the fill's colour over the picture with the same
/// arithmetic the blender uses. Every pixel is written once, none is read back, and the fill's
/// outline costs no triangles: its runs come from <see cref="ColumnRuns"/>.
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

    // Inside its column's run the fill goes over the picture as the blender does it on eight-bit
    // colour: each product rounded to a level, then added. Each run is two 16-bit rows in a texel.
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D runs;
        uniform vec4 fill;
        uniform float rows;
        out vec4 finalColor;
        void main()
        {
            vec4 picture = texture(texture0, fragTexCoord);
            vec4 run = floor(texelFetch(runs, ivec2(int(gl_FragCoord.x), 0), 0)*255.0 + 0.5);
            float row = rows - gl_FragCoord.y - 0.5;
            if (row >= run.r + run.g*256.0 && row < run.b + run.a*256.0)
            {
                vec3 under = floor(picture.rgb*255.0 + 0.5);
                vec3 over = floor(fill.rgb*fill.a/255.0 + 0.5);
                vec3 c = over + floor(under*(255.0 - fill.a)/255.0 + 0.5);
                float a = floor(fill.a*fill.a/255.0 + 0.5) + (255.0 - fill.a);
                finalColor = vec4(min(c, vec3(255.0)), min(a, 255.0))/255.0;
            }
            else finalColor = picture;
        }
        """;

    Shader shader;
    int fillLoc = -1, rowsLoc = -1, runsLoc = -1;
    bool tried;
    Texture2D runs;
    byte[] runBytes = [];

    /// <summary>Whether the shader could be made (it is made on first use, with a GL context).</summary>
    public bool Ready
    {
        get
        {
            if (!tried)
            {
                tried = true;
                shader = LoadShaderFromMemory(Vertex, Fragment);
                if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault())
                {
                    fillLoc = GetShaderLocation(shader, "fill");
                    rowsLoc = GetShaderLocation(shader, "rows");
                    runsLoc = GetShaderLocation(shader, "runs");
                }
            }
            return fillLoc >= 0 && rowsLoc >= 0 && runsLoc >= 0;
        }
    }

    /// <summary>
    /// Draws the picture where it lies on the screen (<paramref name="picture"/>, covering the whole
    /// <paramref name="width"/>×<paramref name="height"/> view; <paramref name="flipX"/>/<paramref name="flipY"/>
    /// as it is drawn), opaque, with <paramref name="fill"/> over it in each column x's rows
    /// [<paramref name="top"/>[x], <paramref name="bottom"/>[x]).
    /// </summary>
    public unsafe void Draw(Texture2D texture, Rectangle picture, bool flipX, bool flipY, Raylib_cs.Color fill, int width, int height,
        int[] top, int[] bottom)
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        SetShaderValue(shader, fillLoc, new Vector4(fill.R, fill.G, fill.B, fill.A), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, rowsLoc, (float)height, ShaderUniformDataType.Float);
        BeginShaderMode(shader);
        SetShaderValueTexture(shader, runsLoc, runs);
        DrawTexturePro(texture, new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height),
            picture, Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Lets the shader go; the GPU side must still be open.</summary>
    public void Dispose()
    {
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(shader);
        shader = default;
        fillLoc = -1;
        if (runs.Id != 0) UnloadTexture(runs);
        runs = default;
    }
}
