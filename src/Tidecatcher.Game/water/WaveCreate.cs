/*
 * Grows one water rectangle to the right and tints it by stage. AddBackground works out a centre
 * and four outline points, then has SetShape move the component and write the points, and SetColor
 * paint the fill. The index, firstPos and size fields carry over between calls, so the first call
 * fixes where the water starts and how big a step is. UpdateWaveColor dims whatever fill is set at
 * the time.
 */
using System.Globalization;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>A rectangular background water shape, coloured by stage.</summary>
public sealed class WaveCreate : Component
{
    public SpriteShape? spriteShape;
    public int index;
    public Vector3 firstPos;
    public Vector3 size;
    public Vector3 createPos;
    public Vector3[] splinePos = new Vector3[4];

    protected override void Awake()
    {
        Managers.MEDIATOR.waveCreate = this;
    }

    public void AddBackground(Vector2 first, float width, float height)
    {
        // Only the first call's arguments count; later calls overwrite width and height with the
        // stored size.
        if (index == 0)
        {
            firstPos = new Vector3(first, 0f);
            size = new Vector3(width, height, 0f);
        }
        width = size.X;
        height = size.Y;
        int i = index, n = i + 1;
        // The centre moves right by half a width while the half-width grows by the same amount, so
        // the left edge stays put. From x 0 with width 10, the first call spans -5 to 5 and the
        // second -5 to 15.
        createPos = new Vector3(firstPos.X + width * 0.5f * i, firstPos.Y + height * 0.5f, firstPos.Z);
        splinePos[0] = new Vector3(-width / 2f * n, -2f, 0f);
        splinePos[1] = new Vector3(-width / 2f * n, 0f, 0f);
        splinePos[2] = new Vector3(width / 2f * n, 0f, 0f);
        splinePos[3] = new Vector3(width / 2f * n, -2f, 0f);
        index = n;
        SetShape();
        SetColor();
    }

    public void SetShape()
    {
        Transform.Position = createPos - new Vector3(0f, 0.65f, 0f);
        if (spriteShape is null) return;
        LOGGER.Log($"GetPointCount: {spriteShape.PointCount}");
        for (int i = 0; i < 4; i++)
        {
            // Because i climbs, it equals the current count whenever a point is missing, so the
            // insert appends.
            if (i < spriteShape.PointCount) spriteShape.SetPosition(i, splinePos[i]);
            else spriteShape.InsertPointAt(i, splinePos[i]);
        }
    }

    public void SetColor()
    {
        string hex = Managers.GAME.CurrentStageId switch
        {
            2 => "FCFFED",
            3 => "F5F9FF",
            4 => "EDFAF8",
            5 => "E0FFE7",
            _ => "90F8FF",
        };
        if (spriteShape is not null && TryParseHtmlColor("#" + hex, out var c)) spriteShape.FillColor = c;
    }

    public void UpdateWaveColor(float remainingTimeRatio)
    {
        if (spriteShape is null) return;
        float r = Mathf.Clamp01(remainingTimeRatio);
        var c = spriteShape.FillColor;
        // The factor is 0.8 + 0.2r, alpha included: r = 1 keeps the colour, 0.5 gives 90% of it
        // and 0 gives 80%.
        static float Mix(float ch, float r) => 0.8f * ch + r * (ch - 0.8f * ch);
        spriteShape.FillColor = new Color(Mix(c.R, r), Mix(c.G, r), Mix(c.B, r), Mix(c.A, r));
    }

    /// <summary>Reads "#RRGGBB" as an opaque colour.</summary>
    public static bool TryParseHtmlColor(string text, out Color color)
    {
        color = Color.White;
        if (text.Length != 7 || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return false;
        color = Color.FromHex(rgb);
        return true;
    }
}
