/*
 * Sets up an animated sea scene in code. Register files Build under the scene's name. Build
 * creates the objects and sets their properties, and the small components at the end then animate
 * them every frame. Most motion is computed straight from elapsed time, while fish and clouds add
 * speed times frame time to their position. The beam links two objects: it reads the saucer's
 * transform and asks the front DemoSea for the water height below it.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A small scene that shows the host draws every kind of render state: sky, a rolling sea as a
/// sprite shape, a hovering saucer with a particle trail and a beam, fish, world text and a canvas.
/// It stands in until the splash scene exists.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "DemoScene";
    public const string Title = "타이드캐처 Tidecatcher";
    public const string Subtitle = "바다 위 비행접시 · A saucer over the sea";
    public const string WorldText = "파도를 타요 · Ride the tide";
    public const string TideLabel = "밀물 Tide";

    /// <summary>Every text the scene shows, so a host can load their glyphs.</summary>
    public static IReadOnlyList<string> Texts { get; } = [Title, Subtitle, WorldText, TideLabel];

    /// <summary>
    /// Only stores the builder under the name; the objects are made when the scene is loaded.
    /// </summary>
    public static void Register(GameApp app) => app.World.Scenes.Register(SceneName, Build);

    static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Color.FromHex(0x8FD3FA);

        // The picture is about 0.156 by 10 units, so this scale makes it 25 wide and 10.5 high.
        Sprite(new GameObject("Sky"), DemoArt.Sky(), new Vector3(0, 0, 0), -100).Transform.LocalScale = new Vector3(160f, 1.05f, 1f);
        Sprite(new GameObject("Sun"), DemoArt.Sun(), new Vector3(5.6f, 3.2f, 0), -90);

        var cloud = DemoArt.Cloud();
        // Position, scale and speed per cloud. The differing speeds keep the group from moving as
        // one piece, and all three share one sprite.
        foreach (var (x, y, s, speed) in new[] { (-1.4f, 3.9f, 0.8f, 0.25f), (3.8f, 1.0f, 0.6f, 0.4f), (8.5f, 3.7f, 0.55f, 0.32f) })
        {
            var go = new GameObject("Cloud");
            Sprite(go, cloud, new Vector3(x, y, 0), -80).Transform.LocalScale = new Vector3(s, s, 1f);
            go.AddComponent<DemoDrift>().Speed = speed;
        }

        // Sorting orders layer the scene: back sea -20, beam -5, front sea 0, fish 2, trail 9,
        // saucer 10, text 20. The front sea lies lower and has higher, faster waves, which makes
        // it look nearer.
        var back = Sea("Sea Back", Color.FromHex(0x49B6E8), Color.FromHex(0xA8E6FF), -20, baseY: -0.35f, amplitude: 0.18f, speed: 0.7f, phase: 1.3f);
        var front = Sea("Sea Front", Color.FromHex(0x1F8FD0), Color.FromHex(0xD6F7FF), 0, baseY: -0.85f, amplitude: 0.26f, speed: 1.1f, phase: 0f);
        _ = back;

        // The sign of the speed sets the direction: positive swims to the right.
        var fish = new (string name, uint body, uint fin, float y, float speed, float scale)[]
        {
            ("Orange", 0xFF9F1C, 0xFF6B35, -2.0f, 1.5f, 0.75f),
            ("Yellow", 0xFFD93D, 0xF4A100, -3.0f, -1.1f, 0.6f),
            ("Pink", 0xFF8FB8, 0xE8508A, -3.9f, 0.9f, 0.85f),
            ("Teal", 0x3FD8C8, 0x1B9AAA, -2.6f, -1.8f, 0.55f),
        };
        for (int i = 0; i < fish.Length; i++)
        {
            var f = fish[i];
            var go = new GameObject("Fish " + f.name);
            // The fish start at x -6, -2, 2 and 6.
            var r = Sprite(go, DemoArt.Fish(f.name, f.body, f.fin), new Vector3(-6f + i * 4f, f.y, 0), 2);
            r.Color = new Color(0.9f, 0.97f, 1f, 0.95f);
            go.Transform.LocalScale = new Vector3(f.scale, f.scale, 1f);
            var swim = go.AddComponent<DemoSwim>();
            swim.Speed = f.speed;
            // DemoSwim rewrites y from Depth every frame, so the height given at creation would be
            // lost without this.
            swim.Depth = f.y;
        }

        var saucer = new GameObject("Saucer");
        Sprite(saucer, DemoArt.Saucer(), new Vector3(0, 2.3f, 0), 10);
        saucer.AddComponent<DemoHover>();

        // As a child of the saucer the emitter follows its path and its tilt. The half turn below
        // points its local up axis downwards.
        var trailGo = new GameObject("Trail", saucer.Transform);
        trailGo.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        trailGo.Transform.LocalEulerAngles = new Vector3(0, 0, 180f);
        var trail = trailGo.AddComponent<ParticleSystem>();
        // At 45 particles a second living 1.1 seconds, about 50 are alive at once.
        trail.EmissionRate = 45f;
        trail.StartLifetime = 1.1f;
        trail.StartSpeed = 1.1f;
        trail.StartSize = 0.2f;
        trail.EndSizeFactor = 0.25f;
        trail.ConeAngle = 20f;
        trail.ShapeRadius = 0.15f;
        trail.StartColor = new Color(1f, 0.96f, 0.62f, 0.95f);
        // Alpha 0 lets particles fade out instead of vanishing suddenly.
        trail.EndColor = new Color(0.6f, 0.95f, 1f, 0f);
        trail.SortingOrder = 9;

        var beamGo = new GameObject("Beam");
        var beam = beamGo.AddComponent<LineRenderer>();
        beam.StartWidth = 0.42f;
        beam.EndWidth = 0.12f;
        beam.StartColor = new Color(0.62f, 0.97f, 1f, 0.8f);
        beam.EndColor = new Color(0.85f, 1f, 1f, 0.2f);
        // Between the two seas, so the front water hides the beam's lower end.
        beam.SortingOrder = -5;
        var tractor = beamGo.AddComponent<DemoBeam>();
        // DemoBeam draws nothing until both references are set.
        tractor.Saucer = saucer.Transform;
        tractor.Sea = front;

        var label = new GameObject("World Text");
        label.Transform.Position = new Vector3(0, -4.45f, 0);
        var text = label.AddComponent<TextMesh>();
        text.Text = WorldText;
        text.CharacterSize = 0.42f;
        text.Color = Color.White;
        text.OutlineColor = Color.FromHex(0x0D4F7A);
        text.SortingOrder = 20;

        BuildCanvas(DemoArt.Fish("Icon", 0xFF9F1C, 0xFF6B35));
    }

    /// <summary>
    /// The shape is added before DemoSea, whose Awake looks it up on the same object.
    /// </summary>
    static DemoSea Sea(string name, Color fill, Color foam, int order, float baseY, float amplitude, float speed, float phase)
    {
        var go = new GameObject(name);
        var shape = go.AddComponent<SpriteShape>();
        shape.FillColor = fill;
        shape.OutlineColor = foam;
        shape.OutlineWidth = 0.1f;
        shape.SortingOrder = order;
        var sea = go.AddComponent<DemoSea>();
        sea.BaseY = baseY;
        sea.Amplitude = amplitude;
        sea.Speed = speed;
        sea.Phase = phase;
        return sea;
    }

    /// <summary>
    /// Returns the renderer so that a caller can go on to scale or tint it in the same statement.
    /// </summary>
    static SpriteRenderer Sprite(GameObject go, Sprite sprite, Vector3 position, int order)
    {
        go.Transform.Position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    static void BuildCanvas(Sprite icon)
    {
        var root = GameObject.CreateUI("Demo Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);

        var panel = GameObject.CreateUI("Title Panel", root.Transform);
        // Anchored to the top-left corner with y upwards, so the negative offset moves the panel
        // down into the screen.
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(28, -28), new Vector2(470, 176));
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(1f, 1f, 1f, 0.93f);
        bg.CornerRadius = 28f;

        var iconGo = GameObject.CreateUI("Icon", panel.Transform);
        iconGo.RectTransform.Place(new Vector2(0, 1), new Vector2(22, -30), new Vector2(104, 62));
        var img = iconGo.AddComponent<Image>();
        img.Sprite = icon;
        img.PreserveAspect = true;

        Label(panel.Transform, "Title", Title, new Vector2(140, -18), new Vector2(310, 56), 38f, Color.FromHex(0x12507A), bestFit: true);
        Label(panel.Transform, "Subtitle", Subtitle, new Vector2(140, -78), new Vector2(310, 36), 20f, Color.FromHex(0x2C84B0), bestFit: true);

        var bar = GameObject.CreateUI("Tide Bar", panel.Transform);
        bar.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(426, 30));
        var barBg = bar.AddComponent<Image>();
        barBg.Color = Color.FromHex(0xCDE8F6);
        barBg.CornerRadius = 15f;

        var fillGo = GameObject.CreateUI("Fill", bar.Transform);
        fillGo.RectTransform.Stretch();
        // Leaves a rim of 4 units on each side. The fill's radius of 11 is the bar's 15 less that
        // rim, so the two curves run parallel.
        fillGo.RectTransform.SizeDelta = new Vector2(-8, -8);
        var fill = fillGo.AddComponent<Image>();
        fill.Color = Color.FromHex(0xFFD23F);
        fill.CornerRadius = 11f;
        // DemoTide animates FillAmount, which shows part of a filled image without changing its
        // rect.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fillGo.AddComponent<DemoTide>();

        var tide = Label(bar.Transform, "Tide Label", TideLabel, Vector2.Zero, Vector2.Zero, 18f, Color.FromHex(0x0D3B5C), bestFit: false);
        // Replaces the empty placement that Label gave it, so this must come after the call. The
        // alignment below likewise overrides Label's left alignment.
        tide.RectTransform.Stretch();
        tide.Alignment = TextAnchor.MiddleCenter;
        tide.OutlineColor = new Color(1f, 1f, 1f, 0.7f);
    }

    /// <summary>
    /// Offsets count from the parent's top-left corner, so a lower label needs a more negative y.
    /// </summary>
    static Text Label(Transform parent, string name, string value, Vector2 topLeft, Vector2 size, float fontSize, Color color, bool bestFit)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform.Place(new Vector2(0, 1), topLeft, size);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleLeft;
        t.BestFit = bestFit;
        t.Wrap = false;
        return t;
    }
}

/// <summary>Moves a sea outline's top points as a travelling wave.</summary>
sealed class DemoSea : Component
{
    const float Left = -12f, Right = 12f, Bottom = -6f;
    /// <summary>
    /// 21 points over 24 units stand 1.2 apart, which leaves four or five to a wave of 5.5.
    /// </summary>
    const int TopPoints = 21;

    public float BaseY { get; set; }
    public float Amplitude { get; set; } = 0.25f;
    public float Speed { get; set; } = 1f;
    public float Phase { get; set; }
    public float WaveLength { get; set; } = 5.5f;

    SpriteShape shape = null!;

    /// <summary>
    /// Builds a closed outline: points 0 to 20 run left to right along the surface, then 21 and 22
    /// are the bottom right and bottom left corners. That order keeps the outline from crossing
    /// itself. BaseY serves only as a starting height, since Shape rewrites the surface points.
    /// </summary>
    protected override void Awake()
    {
        shape = GetComponent<SpriteShape>()!;
        shape.Clear();
        float step = (Right - Left) / (TopPoints - 1);
        for (int i = 0; i < TopPoints; i++)
        {
            shape.InsertPointAt(i, new Vector3(Left + i * step, BaseY, 0));
            // The two end points join the straight sides, so they are corners and not smooth
            // points.
            bool edge = i == 0 || i == TopPoints - 1;
            shape.SetTangentMode(i, edge ? ShapeTangentMode.Linear : ShapeTangentMode.Continuous);
        }
        shape.InsertPointAt(TopPoints, new Vector3(Right, Bottom, 0));
        shape.InsertPointAt(TopPoints + 1, new Vector3(Left, Bottom, 0));
        Shape(0f);
    }

    protected override void Update() => Shape(Time.Elapsed);

    /// <summary>
    /// Computed from the formula and not from the shape's points, so the answer is current even if
    /// this sea has not been updated yet in the frame.
    /// </summary>
    public float HeightAt(float x) => HeightAt(x, Time.Elapsed);

    float HeightAt(float x, float t)
    {
        float k = MathF.Tau / WaveLength;
        // A main wave moving right plus one of 35% the height and 2.3 times the frequency moving
        // left, so the pattern does not simply slide along. Together they stay within 1.35 times
        // Amplitude of BaseY: 0.351 for the front sea's 0.26. WaveLength must not be zero.
        return BaseY + Amplitude * MathF.Sin(k * x - Speed * t * 2f + Phase) + Amplitude * 0.35f * MathF.Sin(k * 2.3f * x + Speed * t * 1.3f);
    }

    void Shape(float t)
    {
        float step = (Right - Left) / (TopPoints - 1);
        for (int i = 0; i < TopPoints; i++)
        {
            float x = Left + i * step;
            float y = HeightAt(x, t);
            // The slope is taken from two heights 0.02 apart, so it stays right if the wave
            // formula changes.
            float slope = (HeightAt(x + 0.01f, t) - HeightAt(x - 0.01f, t)) / 0.02f;
            // Tangents are a third of the point spacing, 0.4 units, and point opposite ways on
            // either side, which keeps the curve smooth through each point.
            var dir = Vector3.Normalize(new Vector3(1f, slope, 0f)) * (step / 3f);
            shape.SetPosition(i, new Vector3(x, y, 0));
            shape.SetRightTangent(i, dir);
            shape.SetLeftTangent(i, -dir);
        }
    }
}

/// <summary>Hovers the saucer from side to side, leaning into its motion.</summary>
sealed class DemoHover : Component
{
    protected override void Update()
    {
        float t = Time.Elapsed;
        // Set outright from elapsed time, so the position given by Build is replaced and no error
        // builds up. One swing takes about 14 seconds.
        Transform.Position = new Vector3(3.4f * MathF.Sin(0.45f * t), 2.3f + 0.18f * MathF.Sin(2.1f * t), 0);
        // The sideways speed follows the same cosine, so the lean is strongest, 9 degrees, in the
        // middle of the swing and zero at the turning points.
        Transform.LocalEulerAngles = new Vector3(0, 0, -9f * MathF.Cos(0.45f * t));
    }
}

/// <summary>A fish crossing the sea and coming round again from the other side.</summary>
sealed class DemoSwim : Component
{
    public float Speed { get; set; } = 1f;
    public float Depth { get; set; }
    float phase;

    /// <summary>
    /// Done in Start because Build sets the speed and position after adding the component. The
    /// starting x serves as phase so the fish bob out of step, and the picture faces left, so fish
    /// swimming right are mirrored.
    /// </summary>
    protected override void Start()
    {
        phase = Transform.Position.X;
        GetComponent<SpriteRenderer>()!.FlipX = Speed > 0;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        float x = p.X + Speed * Time.DeltaTime;
        // Past 11 units the fish jumps to the opposite side. Both ends are tested because speeds
        // have either sign.
        if (x > 11f) x = -11f;
        else if (x < -11f) x = 11f;
        // The bob is added to Depth and not to the current y, so it cannot pile up from frame to
        // frame.
        Transform.Position = new Vector3(x, Depth + 0.12f * MathF.Sin(Time.Elapsed * 2.4f + phase), 0);
    }
}

/// <summary>A slow sideways drift that wraps round, for clouds.</summary>
sealed class DemoDrift : Component
{
    public float Speed { get; set; } = 0.3f;

    protected override void Update()
    {
        var p = Transform.Position;
        float x = p.X + Speed * Time.DeltaTime;
        // Only the right end wraps, so Speed must be positive, as it is for the scene's clouds.
        if (x > 12f) x = -12f;
        Transform.Position = p with { X = x };
    }
}

/// <summary>A shimmering line from the saucer down to the sea under it.</summary>
sealed class DemoBeam : Component
{
    const int Points = 14;
    public Transform? Saucer { get; set; }
    public DemoSea? Sea { get; set; }
    LineRenderer line = null!;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>()!;
        // The number of points is fixed once, before LateUpdate sets them by index.
        line.PositionCount = Points;
    }

    /// <summary>
    /// Runs after the Update in which DemoHover moves the saucer, so the beam does not trail a
    /// frame behind.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Saucer is null || Sea is null) return;
        // Converted from the saucer's local space, so the beam's top stays at its underside when
        // it leans.
        var top = Saucer.TransformPoint(new Vector3(0, -0.48f, 0));
        // Ends a little under the surface, so no gap opens above the moving water.
        float bottom = Sea.HeightAt(top.X) - 0.1f;
        float t = Time.Elapsed;
        for (int i = 0; i < Points; i++)
        {
            float f = i / (float)(Points - 1);
            // The factor f pins the beam at the saucer and lets the sway grow to 0.06 units at the
            // water.
            float wiggle = 0.06f * MathF.Sin(f * 9f - t * 7f) * f;
            line.SetPosition(i, new Vector3(top.X + wiggle, Mathf.Lerp(top.Y, bottom, f), 0));
        }
    }
}

/// <summary>Fills and empties the tide bar.</summary>
sealed class DemoTide : Component
{
    protected override void Update()
    {
        // Swings between 0.15 and 0.95, so the bar gets neither quite empty nor quite full. One
        // cycle takes about 10.5 seconds.
        GetComponent<Image>()!.FillAmount = 0.55f + 0.4f * MathF.Sin(Time.UnscaledElapsed * 0.6f);
    }
}
