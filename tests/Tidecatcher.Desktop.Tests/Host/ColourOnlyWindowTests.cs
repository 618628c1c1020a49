/*
 * Applies the colour-only setting, opens a hidden window, then checks it twice: by asking OpenGL
 * what the window's framebuffer holds, and by drawing a frame and reading back its pixels. The
 * setting must come before the window opens, because the framebuffer's format is fixed at
 * creation.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tidecatcher.Desktop.Tests;

/// <summary>The game's window has colour alone: software GL's fast path needs a framebuffer without depth.</summary>
[Collection(WindowCollection.Name)]
public sealed class ColourOnlyWindowTests
{
    const int Framebuffer = 0x8D40, BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    const int ObjectType = 0x8CD0, AlphaSize = 0x8215, DefaultFramebuffer = 0x8218;

    [Fact]
    public unsafe void The_window_has_no_depth_or_stencil_buffer_and_keeps_its_alpha()
    {
        Assert.True(ColourOnlyWindow.Apply(), "the raylib this game ships is not one whose window can be made colour-only");
        TestWindow.Open(320, 200, "colour only", ConfigFlags.HiddenWindow);
        try
        {
            // A query that fails with a GL error writes nothing, so -1 would survive and fail the
            // comparison.
            int depth = -1, stencil = -1, colour = -1, alpha = -1;
            glGetFramebufferAttachmentParameteriv(Framebuffer, Depth, ObjectType, &depth);
            glGetFramebufferAttachmentParameteriv(Framebuffer, Stencil, ObjectType, &stencil);
            glGetFramebufferAttachmentParameteriv(Framebuffer, BackLeft, ObjectType, &colour);
            glGetFramebufferAttachmentParameteriv(Framebuffer, BackLeft, AlphaSize, &alpha);
            // Object type 0 is GL_NONE, meaning the window has no such buffer.
            Assert.Equal((0, 0, DefaultFramebuffer, 8), (depth, stencil, colour, alpha));

            // And it draws: a blended fill over a cleared screen, as the game's frames do.
            BeginDrawing();
            ClearBackground(new Color(0, 0, 255, 255));
            DrawRectangle(0, 0, 160, 200, new Color(255, 0, 0, 128));
            // Read before EndDrawing swaps the buffers, which leaves the back buffer's content
            // undefined.
            var pixels = TestWindow.ReadScreen();
            EndDrawing();
            // Pixels pack as alpha, blue, green, red from the top byte. Column 10 is under the
            // fill: red 255 × 128/255 = 0x80, blue 255 × 127/255 = 0x7F. Column 300 is past its
            // edge at 160.
            Assert.Equal(0xFF7F0080u, pixels[100 * 320 + 10]);
            Assert.Equal(0xFFFF0000u, pixels[100 * 320 + 300]);
        }
        finally
        {
            CloseWindow();
        }
    }

    /// <summary>
    /// Needs a current GL context, so call it only while the window is open.
    /// </summary>
    [DllImport("libGL.so.1")]
    static extern unsafe void glGetFramebufferAttachmentParameteriv(int target, int attachment, int name, int* value);
}
