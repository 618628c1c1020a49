using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop;

/// <summary>
/// A translucent fill over an opaque picture that covers the view (the sea over the sky), drawn in
/// one opaque pass instead of two: the picture is drawn only where the fill leaves it bare, and under
/// the fill a shader reads the picture and lays the fill's colour over it with the same arithmetic
/// the blender uses. Every pixel is written once, and none is read back.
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

    // As the blender does it on eight-bit colour: each product rounded to a level, then added.
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 fill;
        out vec4 finalColor;
        void main()
        {
            vec3 under = floor(texture(texture0, fragTexCoord).rgb*255.0 + 0.5);
            vec3 over = floor(fill.rgb*fill.a/255.0 + 0.5);
            vec3 c = over + floor(under*(255.0 - fill.a)/255.0 + 0.5);
            float a = floor(fill.a*fill.a/255.0 + 0.5) + (255.0 - fill.a);
            finalColor = vec4(min(c, vec3(255.0)), min(a, 255.0))/255.0;
        }
        """;

    Shader shader;
    int fillLoc = -1;
    bool tried;
    readonly List<Vector2> uvs = new(512);

    /// <summary>Whether the shader could be made (it is made on first use, with a GL context).</summary>
    public bool Ready
    {
        get
        {
            if (!tried)
            {
                tried = true;
                shader = LoadShaderFromMemory(Vertex, Fragment);
                if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) fillLoc = GetShaderLocation(shader, "fill");
            }
            return fillLoc >= 0;
        }
    }

    /// <summary>
    /// Draws the cover's picture over <paramref name="bare"/>'s triangles and the picture under the fill over
    /// <paramref name="under"/>'s, both opaque. <paramref name="picture"/> is where the texture lies on the
    /// screen (it covers the whole view); <paramref name="flipX"/>/<paramref name="flipY"/> as it is drawn. The
    /// first <paramref name="exactRows"/> rows of the screen, which <paramref name="bare"/> leaves out, get the
    /// picture's own quad.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle picture, bool flipX, bool flipY, Raylib_cs.Color fill, int screenWidth, int exactRows,
        List<Vector2> bare, List<int> bareTriangles, List<Vector2> under, List<int> underTriangles)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (exactRows > 0)
        {
            // Above the fill's highest point the picture is drawn as its own quad would draw it, to the bit.
            BeginScissorMode(0, 0, screenWidth, exactRows);
            DrawTexturePro(texture, new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height),
                picture, Vector2.Zero, 0f, Raylib_cs.Color.White);
            EndScissorMode();
        }
        Uvs(bare, picture, flipX, flipY);
        Gfx.Triangles(bare, bareTriangles, Raylib_cs.Color.White, texture.Id, uvs);
        var f = new Vector4(fill.R, fill.G, fill.B, fill.A);
        SetShaderValue(shader, fillLoc, f, ShaderUniformDataType.Vec4);
        BeginShaderMode(shader);
        Uvs(under, picture, flipX, flipY);
        Gfx.Triangles(under, underTriangles, Raylib_cs.Color.White, texture.Id, uvs);
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    // Where each corner falls on the picture, as the picture's own quad would interpolate it.
    void Uvs(List<Vector2> corners, Rectangle picture, bool flipX, bool flipY)
    {
        uvs.Clear();
        foreach (var c in corners)
        {
            float u = (c.X - picture.X) / picture.Width, v = (c.Y - picture.Y) / picture.Height;
            uvs.Add(new Vector2(flipX ? 1f - u : u, flipY ? 1f - v : v));
        }
    }

    /// <summary>Lets the shader go; the GPU side must still be open.</summary>
    public void Dispose()
    {
        if (fillLoc >= 0) UnloadShader(shader);
        fillLoc = -1;
    }
}
