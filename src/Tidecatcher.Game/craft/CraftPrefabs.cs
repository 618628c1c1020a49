/*
 * Builds the craft and its effects in code and registers the builder methods under resource paths,
 * so other code can load them like authored prefabs. BuildPlayer assembles the whole craft:
 * helpers make the skeleton, projectile, rings, beam and duck indicators, and the finished parts
 * are handed to RenewPlayer, which is added last. Sprites come through CraftArt, which paints one
 * when the library has none. The sorting constants are shared by all the builders, so the layers
 * keep their order across separate objects. CraftWobble, at the end, gives decorations their spin
 * and bob.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The craft's templates, built by code and registered by path: the craft with its projectile,
/// beam, rings, shot counter, duck indicators and stun effect; the trail particles; the particle beam.
/// </summary>
public static class CraftPrefabs
{
    public const string PlayerPath = "Prefabs/InGame/Player/Player";
    public const string ParticlePath = "Prefabs/InGame/Particle";
    /// <summary>
    /// Taken from BeamObject, which loads the prefab by this path when it wakes; sharing the
    /// constant keeps registration and loading on the same key.
    /// </summary>
    public const string BlueBeamPath = BeamObject.BlueBeamPath;

    /// <summary>Where the template puts the craft: just above the sea, near the top of the stage.</summary>
    public static readonly Vector3 StartPosition = new(0f, StageLayout.CraftY, 0f);

    // Drawing order: the beam and whirl over the fish (10-16), the craft over them, labels on top.
    public const int AimLineOrder = 18;
    /// <summary>
    /// Parts are also placed relative to these values: the particle beam and the rings both land on
    /// 21, between beam and whirl, and the smoke on 20, level with the beam. Keep room between
    /// neighbours when changing one.
    /// </summary>
    public const int BeamOrder = 20;
    public const int WhirlOrder = 22;
    public const int TrailOrder = 26;
    public const int CraftOrder = 30;
    public const int StunOrder = 34;
    public const int LabelOrder = 40;

    public static void Register(ResourceRegistry registry)
    {
        // Checked before the first AddPrefab, so a null registry fails here with a clear error.
        ArgumentNullException.ThrowIfNull(registry);
        registry.AddPrefab(PlayerPath, BuildPlayer);
        registry.AddPrefab(ParticlePath, BuildTrail);
        registry.AddPrefab(BlueBeamPath, BuildBlueBeam);
    }

    static GameObject BuildPlayer()
    {
        var root = new GameObject("Player") { Tag = "Player" };
        root.Transform.Position = StartPosition;

        // Parts first: they wake before the craft, which hides the projectile and the beam when it wakes.
        var skeleton = root.AddComponent(BuildSkeleton());
        // A little narrower than the saucer, which is drawn 1.5 units wide, so its outer rim lies
        // outside the box.
        root.AddComponent(new BoxCollider2D { Size = new Vector2(1.3f, 0.7f), Offset = new Vector2(0f, 0.05f) });

        var aim = new GameObject("AimLine", root.Transform);
        var line = aim.AddComponent(new LineRenderer
        {
            StartWidth = 0.07f,
            EndWidth = 0.03f,
            StartColor = new Color(1f, 1f, 1f, 0.85f),
            EndColor = new Color(0.6f, 0.95f, 1f, 0.35f),
            SortingOrder = AimLineOrder,
        });

        // The projectile and the beam are siblings and are not linked here. The beam stays without
        // length until something calls its SetSkillObject with the projectile's transform.
        var skill = BuildSkillObject(root.Transform);
        var rings = BuildRings(root.Transform);
        var beam = BuildBeam(root.Transform);

        var counter = new GameObject("ShotCounter", root.Transform);
        // Beside the disc, low: higher up the stage's goal panel covers it when the craft is on the left.
        counter.Transform.LocalPosition = new Vector3(1.05f, 0.02f, 0f);
        var pill = new GameObject("Pill", counter.Transform);
        // The scale sits on the pill alone, not on the counter, so the text beside it in the
        // hierarchy is not squashed. A painted pill of 0.8 by 0.35 units comes out at about 0.4 by
        // 0.22.
        pill.Transform.LocalScale = new Vector3(0.5f, 0.62f, 1f);
        pill.AddComponent(new SpriteRenderer { Sprite = CraftArt.Load(CraftArt.PillPath, CraftArt.Pill), SortingOrder = LabelOrder });
        var textGo = new GameObject("LeftShotText", counter.Transform);
        var text = textGo.AddComponent(new TextMesh
        {
            Text = "25",
            CharacterSize = 0.26f,
            Color = Color.White,
            OutlineColor = Color.FromHex(0x0D2A4F),
            SortingOrder = LabelOrder + 1,
        });

        // The sign of the x offset also decides which way the indicator's arrow points.
        var left = BuildDuckIndicator(root.Transform, "LeftDuckIndicator", -1.15f);
        var right = BuildDuckIndicator(root.Transform, "RightDuckIndicator", 1.15f);

        var stun = new GameObject("StunEffect", root.Transform);
        // Placed before the wobble is added, because the wobble takes the position it finds on
        // waking as its rest point and bobs around it.
        stun.Transform.LocalPosition = new Vector3(0f, 0.62f, 0f);
        stun.AddComponent(new SpriteRenderer { Sprite = CraftArt.Load(CraftArt.StunPath, CraftArt.Stun), SortingOrder = StunOrder });
        stun.AddComponent(new CraftWobble { degreesPerSecond = 0f, bobHeight = 0.06f, bobSpeed = 9f });

        // Networked in a room; in solo play the stage flow marks the copy as the local player's.
        root.AddComponent<NetworkView>();
        // The initializer fills in the references before the component is attached, so the craft
        // already has its parts when it wakes.
        root.AddComponent(new RenewPlayer
        {
            hoverHeight = 0.12f,
            skeletonAnimation = skeleton,
            _lineRenderer = line,
            skillObject = skill,
            ringChanger = rings,
            beamObject = beam,
            leftshottext = text,
            leftMoustObject = left,
            rightMoustObject = right,
            stunBoneworkEffectObject = stun,
        });
        return root;
    }

    // The library's saucer is 2 units across; drawn a little smaller so the sea stays in view.
    const float SaucerScale = 0.75f;
    /// <summary>
    /// Mirrored by side for the two lamps. At 0.7 units out they sit just inside the rim of a
    /// saucer 0.75 units in half-width.
    /// </summary>
    static readonly Vector2 LampOffset = new(0.7f, -0.09f);

    static SkeletonAnimation BuildSkeleton()
    {
        var skeleton = new SkeletonAnimation { SortingOrder = CraftOrder };
        // Both skins fill the same slots under the same attachment names, so changing the skin
        // swaps the pictures without touching the slots.
        string[] skins = ["skin01", "skin02"];
        // Without the library's saucer the painted disc and dome stand in, as two slots.
        bool painted = Resources.Load<Sprite>(string.Format(CraftArt.BodyFormat, skins[0])) is null;
        // The library's body picture already includes the dome and pilot, so with it this slot
        // stays empty.
        skeleton.AddSlot("dome", painted ? "dome" : null);
        skeleton.AddSlot("body", "body");
        // The lamps start dark, so putting the slots back to their setup pose never flashes them.
        skeleton.AddSlot("light_L", "skin", new Color(1f, 1f, 1f, 0f));
        skeleton.AddSlot("light_R", "skin", new Color(1f, 1f, 1f, 0f));

        foreach (var skin in skins)
        {
            bool stunned = skin == "skin02";
            if (painted)
            {
                // The skin is part of the path because CraftArt keeps painted sprites by path:
                // with one shared path the stunned skin would get back the normal hull painted
                // first. No scale is passed, since the painted hull is already 240 / 160 = 1.5
                // units wide.
                skeleton.AddAttachment(skin, "body", new SkeletonAttachment("body",
                    CraftArt.Load("craft/" + skin + "/hull", p => stunned ? CraftArt.HullStunned(p) : CraftArt.Hull(p)), Vector2.Zero));
                skeleton.AddAttachment(skin, "dome", new SkeletonAttachment("dome",
                    CraftArt.Load("craft/" + skin + "/dome", p => stunned ? CraftArt.DomeStunned(p) : CraftArt.Dome(p)), new Vector2(0f, 0.22f)));
            }
            else
            {
                var body = CraftArt.Load(string.Format(CraftArt.BodyFormat, skin), CraftArt.Hull);
                // Scaled from 2 units to 1.5, the same width as the painted hull, so the lamp
                // offsets and the collider suit either picture.
                skeleton.AddAttachment(skin, "body", new SkeletonAttachment("body", body, Vector2.Zero, 0f, SaucerScale));
            }
            foreach (var (slot, side) in new[] { ("light_L", -1f), ("light_R", 1f) })
            {
                var lamp = CraftArt.Load(string.Format(CraftArt.LightFormat, skin, slot), CraftArt.Light);
                skeleton.AddAttachment(skin, slot, new SkeletonAttachment("skin", lamp, new Vector2(side * LampOffset.X, LampOffset.Y), 0f, SaucerScale));
            }
        }
        // Chosen after the loop, once the skin has its attachments.
        skeleton.SetSkin("skin01");
        skeleton.SetAnimation("animation", loop: true);
        return skeleton;
    }

    static RenewSkillObject BuildSkillObject(Transform parent)
    {
        var go = new GameObject("SkillObject", parent);
        // This box also sets the beam's width, through BeamObject.UpdateWidth, so resizing it
        // changes how the shot looks as well as what it touches.
        go.AddComponent(new BoxCollider2D { Size = new Vector2(0.7f, 0.7f) });
        var whirl = new GameObject("Whirl", go.Transform);
        // The whirl is a child so that its scale and spin leave the collider on the parent alone.
        whirl.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        whirl.AddComponent(new SpriteRenderer { Sprite = CraftArt.Load(CraftArt.WhirlPath, CraftArt.Whirl), SortingOrder = WhirlOrder });
        // Negative turns clockwise, at one and a half turns a second.
        whirl.AddComponent(new CraftWobble { degreesPerSecond = -540f });
        return go.AddComponent(new RenewSkillObject { baseSpeed = 5f, minActiveTime = 0.3f });
    }

    static RingChanger BuildRings(Transform parent)
    {
        var go = new GameObject("RingChanger", parent);
        var ringSprite = CraftArt.Load(CraftArt.RingPath, CraftArt.Ring);
        // The sprite is loaded once outside the builder, so the rings made from this prefab share
        // it.
        var ringPref = new Prefab("Ring", () =>
        {
            var ring = new GameObject("Ring");
            ring.AddComponent(new SpriteRenderer { Sprite = ringSprite, SortingOrder = WhirlOrder - 1 });
            return ring;
        });
        var dot = CraftArt.Load(CraftArt.DotPath, CraftArt.Dot);
        // Neither this emitter nor the smoke plays on waking; both are passed to the RingChanger
        // below.
        var bubble = new GameObject("Bubble", go.Transform).AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, EmissionRate = 20f, StartLifetime = 0.8f, StartSpeed = 0.6f, StartSize = 0.12f,
            ConeAngle = 180f, ShapeRadius = 0.3f, Sprite = CraftArt.Load(CraftArt.BubblePath, CraftArt.Dot), SortingOrder = WhirlOrder,
            StartColor = new Color(0.85f, 1f, 1f, 0.9f), EndColor = new Color(0.6f, 0.9f, 1f, 0f),
        });
        var smoke = new GameObject("Smoke", go.Transform).AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, EmissionRate = 14f, StartLifetime = 1f, StartSpeed = 0.3f, StartSize = 0.3f,
            EndSizeFactor = 2f, ConeAngle = 180f, ShapeRadius = 0.5f, Sprite = dot, SortingOrder = WhirlOrder - 2,
            StartColor = new Color(1f, 1f, 1f, 0.35f), EndColor = new Color(1f, 1f, 1f, 0f),
        });
        return go.AddComponent(new RingChanger
        {
            ringSpeed = 10f,
            ringSpacing = 0.5f,
            ringSizeMin = 0.6f,
            ringSizeMax = 1.4f,
            animationCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.2f),
            ringPref = ringPref,
            bubble = bubble,
            smoke = smoke,
        });
    }

    static BeamObject BuildBeam(Transform parent)
    {
        var go = new GameObject("Beam", parent);
        // On the same object as the BeamObject, whose changes to its own scale and rotation are
        // what stretch and aim this sprite.
        go.AddComponent(new SpriteRenderer { Sprite = CraftArt.Load(CraftArt.BeamPath, CraftArt.Beam), SortingOrder = BeamOrder });
        return go.AddComponent(new BeamObject { baseBeamWidth = 1f, retractSpeed = 15f, particleWidthMultiplier = 1f });
    }

    static MouseObject BuildDuckIndicator(Transform parent, string name, float x)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, 0.38f, 0f);
        // The picture is drawn pointing right, so the one on the left, with a negative x, is
        // flipped to point outwards.
        go.AddComponent(new SpriteRenderer
        {
            Sprite = CraftArt.Load(CraftArt.DuckIndicatorPath, CraftArt.DuckIndicator),
            FlipX = x < 0f,
            SortingOrder = LabelOrder,
        });
        go.AddComponent(new CraftWobble { bobHeight = 0.05f, bobSpeed = 6f });
        var indicator = go.AddComponent<MouseObject>();
        // Starts hidden, after its components are in place; the returned MouseObject is the
        // craft's handle for showing it.
        go.SetActive(false);
        return indicator;
    }

    /// <summary>Sparkles streaming out behind the craft while it steers; authored for the set's 0.01 scale.</summary>
    static GameObject BuildTrail()
    {
        var root = new GameObject("MoveParticle");
        root.AddComponent<NewMoveParticleSet>();
        var dot = CraftArt.Load(CraftArt.DotPath, CraftArt.Dot);
        foreach (var (name, y, color) in new[]
        {
            ("Sparkles", -10f, new Color(1f, 0.95f, 0.6f, 0.95f)),
            ("Mist", -25f, new Color(0.6f, 0.95f, 1f, 0.7f)),
        })
        {
            var go = new GameObject(name, root.Transform);
            // At the set's 0.01 scale this is 0.45 units to the side, and 0.1 or 0.25 units down.
            go.Transform.LocalPosition = new Vector3(45f, y, 0f);
            // Emitters stream along their up: turned to +x, which the set flips to face away from the way of travel.
            go.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
            // Fades to the same colour at zero alpha, so the particles vanish without shifting
            // hue.
            go.AddComponent(new ParticleSystem
            {
                PlayOnAwake = false, EmissionRate = 28f, StartLifetime = 1.2f, StartSpeed = 0.9f, StartSize = 0.13f,
                EndSizeFactor = 0.3f, ConeAngle = 18f, ShapeRadius = 12f, Sprite = dot, SortingOrder = TrailOrder,
                StartColor = color, EndColor = color.WithAlpha(0f),
            });
        }
        return root;
    }

    static GameObject BuildBlueBeam()
    {
        var root = new GameObject("BlueBeam");
        // BeamObject starts this emitter and rewrites its lifetime from the beam's length and
        // StartSpeed, so the 0.5 seconds here does not last once a shot is fired, while StartSpeed
        // still sets the pace. The narrow cone keeps the particles inside the beam.
        root.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, EmissionRate = 70f, StartLifetime = 0.5f, StartSpeed = 7f, StartSize = 0.16f,
            EndSizeFactor = 0.5f, ConeAngle = 2f, ShapeRadius = 0.14f, Sprite = CraftArt.Load(CraftArt.DotPath, CraftArt.Dot),
            SortingOrder = BeamOrder + 1,
            StartColor = new Color(0.75f, 1f, 1f, 0.9f), EndColor = new Color(0.3f, 0.8f, 1f, 0.1f),
        });
        return root;
    }
}

/// <summary>Spins and bobs a decoration on the game clock.</summary>
internal sealed class CraftWobble : Component
{
    public float degreesPerSecond;
    public float bobHeight;
    /// <summary>
    /// In radians a second, as it feeds a sine: 9 gives a full bob about every 0.7 seconds.
    /// </summary>
    public float bobSpeed;
    float phase;
    Vector3 basePosition;

    /// <summary>
    /// Captured once, so a later move of a bobbing object is overwritten on the next Update.
    /// </summary>
    protected override void Awake() => basePosition = Transform.LocalPosition;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        phase += dt * bobSpeed;
        if (degreesPerSecond != 0f)
        {
            var e = Transform.LocalEulerAngles;
            // The spin adds to the current angle, so it carries on from whatever rotation the
            // object has.
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + degreesPerSecond * dt);
        }
        // Worked out from the rest position each frame rather than added up, so the bob cannot
        // drift. With a height of 0.05 it swings between 0.05 above and 0.05 below; a height of
        // zero leaves the position to others.
        if (bobHeight != 0f) Transform.LocalPosition = basePosition + new Vector3(0f, MathF.Sin(phase) * bobHeight, 0f);
    }
}
