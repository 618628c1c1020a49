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
    // colour: each product rounded to a level, then added. The fill's own products are the same for
    // every pixel and come worked out (over, alpha); the picture's share is rounded in integers,
    // round(n/255) = (t + t/256)/256 with t = n + 128, which is exact for every product of two levels
    // and spares the division. Each run is two 16-bit rows in a texel.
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
        void main()
        {
            vec4 picture = texture(texture0, fragTexCoord);
            vec4 run = floor(texelFetch(runs, ivec2(int(gl_FragCoord.x), 0), 0)*255.0 + 0.5);
            float row = rows - gl_FragCoord.y - 0.5;
            if (row >= run.r + run.g*256.0 && row < run.b + run.a*256.0)
            {
                uvec3 t = uvec3(picture.rgb*255.0 + 0.5)*uint(keep) + 128u;
                uvec3 c = uvec3(over) + ((t + (t >> 8u)) >> 8u);
                finalColor = vec4(vec3(min(c, uvec3(255u))), alpha)*(1.0/255.0);
            }
            else finalColor = picture;
        }
        """;

    Shader shader;
    int overLoc = -1, keepLoc = -1, alphaLoc = -1, rowsLoc = -1, runsLoc = -1;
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
                    overLoc = GetShaderLocation(shader, "over");
                    keepLoc = GetShaderLocation(shader, "keep");
                    alphaLoc = GetShaderLocation(shader, "alpha");
                    rowsLoc = GetShaderLocation(shader, "rows");
                    runsLoc = GetShaderLocation(shader, "runs");
                }
            }
            return overLoc >= 0 && keepLoc >= 0 && alphaLoc >= 0 && rowsLoc >= 0 && runsLoc >= 0;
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
        FrameProbe.Record(new CensusOp(CensusKind.Picture, picture.Width, picture.Height, 0f));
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
        int a = fill.A;
        SetShaderValue(shader, overLoc, new Vector3(Round255(fill.R * a), Round255(fill.G * a), Round255(fill.B * a)), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, keepLoc, (float)(255 - a), ShaderUniformDataType.Float);
        SetShaderValue(shader, alphaLoc, (float)Math.Min(255, Round255(a * a) + 255 - a), ShaderUniformDataType.Float);
        SetShaderValue(shader, rowsLoc, (float)height, ShaderUniformDataType.Float);
        BeginShaderMode(shader);
        SetShaderValueTexture(shader, runsLoc, runs);
        DrawTexturePro(texture, new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height),
            picture, Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>n/255 rounded to the nearest whole number, for n a product of two levels (no n lies half-way).</summary>
    static int Round255(int n)
    {
        int t = n + 128;
        return (t + (t >> 8)) >> 8;
    }

    /// <summary>Lets the shader go; the GPU side must still be open.</summary>
    public void Dispose()
    {
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(shader);
        shader = default;
        overLoc = -1;
        if (runs.Id != 0) UnloadTexture(runs);
        runs = default;
    }
}
