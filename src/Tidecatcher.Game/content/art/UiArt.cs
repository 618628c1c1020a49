/*
 * Describes and paints the interface pictures: buttons, titles, stage cards, tutorial and guide
 * cards, and banners. Words are not painted into the pixels; a localized entry pairs a Paint
 * function with a Captions function that takes true for Korean and false for English, so one
 * painting serves both. Build assembles these entries when Localized is first read, taking the
 * cards from the Tutorials and Guides tables, and painting waits until Paint is called. A card
 * goes through Card, which prepares the background and window and has Illustrate fill it according
 * to the Scene value. Caption positions are fractions of the picture, so they depend on where the
 * painters put their plates and bands.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// A localized picture: one painting for both languages, words laid on by the host as captions
/// (Korean for "kr" paths, English for "en").
/// </summary>
internal sealed record UiPicture(string Folder, string Name, int Width, int Height, Func<PixelBuffer> Paint, Func<bool, SpriteCaption[]> Captions);

/// <summary>Buttons, titles, cards, tutorials, guides and the more-apps banner.</summary>
internal static class UiArt
{
    static Color H(uint c) => Ink.Hex(c);
    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Edge colour for captions made by Cap, which applies it at 85% opacity. Button captions use a
    /// shade of their own button instead.
    /// </summary>
    static readonly Color Outline = Ink.Hex(0x1A2A4A);
    static readonly Color Cream = Ink.Hex(0xFFF8E8);

    /// <summary>
    /// x and y are fractions of the picture's width and height, with 0.5 as the middle. The colour
    /// is nullable because a default parameter value must be a compile-time constant; null means
    /// white.
    /// </summary>
    static SpriteCaption Cap(string text, float x, float y, float size, Color? color = null, float maxWidth = 0.86f) =>
        new(text, x, y, size, color ?? Ink.White, Outline.A(0.85f), maxWidth);

    /// <summary>
    /// Returns a function, not captions: the language is chosen when that function is called, and a
    /// new array is made then. It covers the common case of one centred caption.
    /// </summary>
    static Func<bool, SpriteCaption[]> Label(string kr, string en, float size, float y = 0.5f) => k => [Cap(k ? kr : en, 0.5f, y, size)];

    // ------------------------------------------------------------ the pictures

    static List<UiPicture>? localized;
    /// <summary>
    /// Built on first read and kept after that. Static initializers run in the order they are
    /// written, so building the list in the field above would run before Tutorials and Guides
    /// further down have their values, and Build loops over both.
    /// </summary>
    public static IReadOnlyList<UiPicture> Localized => localized ??= Build();

    /// <summary>Pictures without words, shared by both languages.</summary>
    public static readonly IReadOnlyList<(string Path, int W, int H, Func<PixelBuffer> Paint)> Common =
    [
        ("Textures/UI/common/close_x", 96, 96, CloseX),
        ("Textures/UI/common/upgrade_skill_bg", 480, 480, () => Panel(480, 480, H(0x6A5AD8))),
        ("Textures/UI/common/plr_ad_icon", 128, 128, AppIcon),
        ("Textures/UI/common/waitingroom_title_bg", 560, 120, () => Ribbon(560, 120, H(0x3AA0E8))),
    ];

    /// <summary>
    /// Lists the localized pictures without painting any. Sizes appear twice, in the entry and in
    /// the painter (a Ribbon gets them as arguments, a StageCard has 360 by 200 fixed inside), so
    /// change both together. The number given to StageCard is the chapter whose background is
    /// shown, which need not match the label: "Stage 2" shows chapter 3 and "Stage 3" chapter 7.
    /// </summary>
    static List<UiPicture> Build()
    {
        const string ui = "Textures/UI", tut = "Textures/Tutorial", guide = "Textures/Guide", more = "Textures/MoreApps";
        Color green = H(0x4ACB5A), orange = H(0xFF9A2E), blue = H(0x3A9AF0), red = H(0xF0564A), purple = H(0x8A62E8), teal = H(0x2EC0B0), grey = H(0x9AA4B4);
        var list = new List<UiPicture>
        {
            new(ui, "title_logo", 760, 300, Logo, Label("타이드캐처", "Tidecatcher", 92, 0.72f)),
            new(ui, "main_stage_1", 360, 200, () => StageCard(1), Label("스테이지 1", "Stage 1", 40, 0.84f)),
            new(ui, "main_stage_2", 360, 200, () => StageCard(3), Label("스테이지 2", "Stage 2", 40, 0.84f)),
            new(ui, "main_stage_3", 360, 200, () => StageCard(7), Label("스테이지 3", "Stage 3", 40, 0.84f)),
            Button(ui, "start_button", green, "시작", "Start"),
            Button(ui, "multi_button", orange, "함께 하기", "Co-op"),
            Button(ui, "solo_button", blue, "혼자 하기", "Solo"),
            Button(ui, "upgrade_boat", teal, "비행접시", "Saucer"),
            Button(ui, "upgrade_skill", purple, "소용돌이", "Whirl"),
            new(ui, "setting_title", 480, 112, () => Ribbon(480, 112, blue), Label("설정", "Settings", 48, 0.44f)),
            new(ui, "stageselect_stage", 360, 200, () => StageCard(1), Label("스테이지", "Stage", 40, 0.84f)),
            new(ui, "roomlist_stage", 360, 200, () => StageCard(2), Label("스테이지", "Stage", 40, 0.84f)),
            new(ui, "waitingroom_title", 480, 112, () => Ribbon(480, 112, teal), Label("대기실", "Waiting Room", 46, 0.44f)),
            Button(ui, "waitingroom_cancel", red, "취소", "Cancel"),
            Button(ui, "waitingroom_start", green, "시작", "Start"),
            Button(ui, "waitingroom_start_disabled", grey, "시작", "Start", disabled: true),
            new(ui, "roomlist_title", 480, 112, () => Ribbon(480, 112, orange), Label("방 목록", "Room List", 46, 0.44f)),
            Button(ui, "roomlist_cancel", red, "취소", "Cancel"),
            new(ui, "wiki_title", 480, 112, () => Ribbon(480, 112, H(0x2E8AD8)), Label("바다 친구들", "Sea Friends", 46, 0.44f)),
            Button(ui, "wiki_close", grey, "닫기", "Close"),
            new(ui, "result_title", 480, 112, () => Ribbon(480, 112, H(0xF2A020)), Label("결과", "Results", 48, 0.44f)),
            new(ui, "stageselect_stagename", 420, 96, () => Ribbon(420, 96, H(0x2E8AD8)), Label("스테이지 선택", "Choose a Stage", 40, 0.44f)),
            new(ui, "waitingroom_stage", 360, 200, () => StageCard(5), Label("스테이지", "Stage", 40, 0.84f)),
            new(ui, "loading_text", 360, 80, LoadingPlate, Label("불러오는 중...", "Loading...", 38)),
            new(ui, "plr_ad_image", 640, 360, AdBanner, k => [Cap(k ? "새로운 바다 모험!" : "A new sea adventure!", 0.5f, 0.14f, 44), Cap(k ? "지금 만나 보세요" : "Try it now", 0.5f, 0.88f, 32)]),
            Button(ui, "plr_ad_download", green, "받으러 가기", "Get it"),
            Button(ui, "pause_home", orange, "로비로", "Lobby"),
            Button(ui, "pause_resume", green, "계속하기", "Resume"),
            Button(ui, "tutorial_ok", green, "확인", "OK"),
        };
        // The loop variables are new in each round, so the stored functions keep their own texts
        // and scene although they run later. At a height of 520 the title sits at y 52 and the tip
        // at y 468, inside the two dark bands that Card paints. The tip may use 92% of the width
        // because it is much longer than the title.
        foreach (var (name, kr, en, krTip, enTip, scene) in Tutorials)
            list.Add(new(tut, name, 880, 520, () => Card(scene), k => [Cap(k ? kr : en, 0.5f, 0.1f, 46), Cap(k ? krTip : enTip, 0.5f, 0.9f, 30, maxWidth: 0.92f)]));
        // Guides have the same tuple shape and card layout as tutorials, and differ in the folder
        // they go to. Aim, Steer and Goals are scenes used by both tables, so changing one of
        // those drawings changes a tutorial and a guide.
        foreach (var (name, kr, en, krTip, enTip, scene) in Guides)
            list.Add(new(guide, name, 880, 520, () => Card(scene), k => [Cap(k ? kr : en, 0.5f, 0.1f, 46), Cap(k ? krTip : enTip, 0.5f, 0.9f, 30, maxWidth: 0.92f)]));
        list.Add(new(more, "varno_ad", 640, 360, VarnoAd, k => [Cap(k ? "바르노" : "Varno", 0.5f, 0.16f, 56), Cap(k ? "별을 건너는 작은 배의 여행" : "A little ship's trip across the stars", 0.5f, 0.86f, 28)]));
        return list;
    }

    /// <summary>
    /// Builds the entry without Cap because the text edge takes a darkened button colour, or grey
    /// when disabled. The caption height of 0.47 follows the pill: its face runs from y 4 to 102,
    /// so its middle is 53 of 112, a little above the picture's middle. Disabled changes the looks
    /// alone; nothing here affects clicks.
    /// </summary>
    static UiPicture Button(string folder, string name, Color color, string kr, string en, bool disabled = false) =>
        new(folder, name, 320, 112, () => Pill(320, 112, color, disabled), k => [new SpriteCaption(k ? kr : en, 0.5f, 0.47f, 44, disabled ? H(0xE8ECF2) : Ink.White, (disabled ? H(0x5A6272) : color.Dark(0.55f)).A(0.9f), 0.84f)]);

    /// <summary>
    /// Selects the drawing in Illustrate. A value without a case there would give a card with an
    /// empty sea in its window. Aim with HowToPlay, and Goals with GoldGoal, share a case and
    /// differ in a few details.
    /// </summary>
    enum Scene { StageMap, Shop, Upgrade, Aim, Steer, Goals, Pelican, Chests, GoldGoal, Electric, DeepLanes, Tougher, HowToPlay }

    /// <summary>
    /// One row per card: file name, both titles, both tips, and the scene. Numbers in the tips,
    /// such as 3 hearts, 5 ore or 25 shots, are plain text that nothing here ties to the game's
    /// rules, so a change to those rules means editing both languages by hand.
    /// </summary>
    static readonly (string Name, string Kr, string En, string KrTip, string EnTip, Scene Scene)[] Tutorials =
    [
        ("tutorial_lobby_01", "스테이지 고르기", "Pick a Stage", "화살표를 클릭하거나 끌어서 챕터를 넘기고 스테이지를 클릭해요. 시작엔 하트 3개, 5분마다 1개씩 차요.", "Click the arrows or drag to change chapter, then click a stage. Start costs 3 hearts; one comes back every 5 min.", Scene.StageMap),
        ("tutorial_lobby_02", "보물 상점", "Treasure Shop", "광석 5개로 보물을 뽑아요. 새 보물은 통째로, 있던 보물은 조각으로!", "5 ore buys a random treasure: new ones come whole, known ones as pieces.", Scene.Shop),
        ("tutorial_lobby_03", "보물 강화와 도감", "Upgrades & Fish Book", "조각과 골드로 보물을 강화해요. 도감에서 잡은 친구들을 봐요.", "Pieces and gold upgrade treasures. The fish book shows everyone you caught.", Scene.Upgrade),
        ("tutorial_stage_1_1_a", "마우스를 꾹 눌러 조준!", "Hold the Mouse to Aim!", "버튼을 놓으면 소용돌이 발사! 닿는 건 모두 데려와요.", "Release the button to fire the whirl: everything it touches comes home.", Scene.Aim),
        ("tutorial_stage_1_1_b", "비행접시 움직이기", "Move the Saucer", "왼쪽·오른쪽 방향키나 A, D 키를 눌러요.", "Press the left and right arrow keys, or A and D.", Scene.Steer),
        ("tutorial_stage_1_1_c", "목표를 확인해요", "Check the Goal", "물고기 아이콘은 마릿수, 동전 아이콘은 골드! 시간과 발사 25번 안에.", "Fish icon: catch this many. Coin icon: earn this much. Mind the time and 25 shots.", Scene.Goals),
        ("tutorial_stage_1_2", "펠리컨과 고무 오리", "Pelican & Rubber Duck", "떨어진 고무 오리를 소용돌이로 잡으면 10초 동안 빨라져요!", "Catch the duck it drops with your whirl: it's faster for 10 seconds!", Scene.Pelican),
        ("tutorial_stage_1_3", "보물 상자", "Treasure Chests", "깊은 곳의 상자를 잡으면 상점에서 쓸 광석이 나와요.", "Catch the chests down deep to collect ore for the shop.", Scene.Chests),
        ("tutorial_stage_1_4", "골드 목표", "Gold Goal", "동전 아이콘은 골드를 모으는 목표예요. 비싼 물고기를 노려요!", "The coin icon means earn this much gold. Go for the valuable fish!", Scene.GoldGoal),
        ("tutorial_stage_3_3", "찌릿! 전기 친구들", "Zap! Electric Friends", "잡으면 2초 동안 비행접시가 멈춰요. 고무 장갑과 피뢰침이 도와줘요.", "Catching one stuns the saucer for 2 s. Rubber Gloves and Lightning Rod help.", Scene.Electric),
        ("tutorial_stage_6_4_a", "깊은 바다", "The Deep Lanes", "이제 사거리 아래에도 물고기가 헤엄쳐요. 쌍안경으로 더 깊이 겨눠요.", "Fish now swim below your reach too. Binoculars let you aim deeper.", Scene.DeepLanes),
        ("tutorial_stage_6_4_b", "더 거친 바다", "Rougher Seas", "보물을 강화해요. 네잎클로버는 스테이지 목표를 낮춰 줘요.", "Upgrade your treasures. The Four-Leaf Clover lowers stage goals.", Scene.Tougher),
    ];

    /// <summary>
    /// Same columns as Tutorials, and Build reads both in the same way, so a new column has to be
    /// added to both tables and both loops.
    /// </summary>
    static readonly (string Name, string Kr, string En, string KrTip, string EnTip, Scene Scene)[] Guides =
    [
        ("guide_start", "게임 방법", "How to Play", "비행접시로 바다 친구들을 잡아 목표를 채워요!", "Catch sea friends with your saucer and fill the goal!", Scene.HowToPlay),
        ("guide_01", "조준하고 발사", "Aim and Fire", "마우스 버튼을 꾹 눌러 조준하고, 놓으면 발사!", "Hold the mouse button to aim, release to fire!", Scene.Aim),
        ("guide_02", "좌우로 이동", "Move Left and Right", "방향키나 A, D 키로 비행접시를 움직여요.", "Use the arrow keys or A and D to move.", Scene.Steer),
        ("guide_03", "목표와 보상", "Goals and Rewards", "목표를 채우면 다음 스테이지가 열려요.", "Fill the goal to open the next stage.", Scene.Goals),
    ];

    // ------------------------------------------------------------ painters

    static PixelBuffer Pill(int w, int h, Color k, bool disabled)
    {
        // Framing with the width in pixels makes one unit one pixel, unlike the icons with their
        // 100 units.
        var c = new ArtCanvas(w, h).Frame(w);
        // For a height of 112 the radius is about 47, close to half of the 98 high face, so the
        // ends look almost fully round.
        float r = h * 0.42f;
        // The darker copy has the same size but lies 6 lower, and shows as the button's thick
        // lower edge. It must be painted before the face.
        c.FillRoundRect(6, 10, w - 12, h - 14, r, k.Dark(0.45f).A(0.6f));
        c.FillRoundRect(6, 4, w - 12, h - 14, r, c.Linear(0, 4, 0, h - 10, k.Light(0.3f), k.Dark(0.12f)));
        c.FillRoundRect(16, 9, w - 32, (h - 14) * 0.42f, r * 0.7f, Ink.White.A(disabled ? 0.15f : 0.35f));
        // The sparkle is left out and the gloss above is weaker when disabled, which makes the
        // button look flat.
        if (!disabled) c.Sparkle(w - 36, 22, 8, Ink.White.A(0.9f));
        return c.ToBuffer();
    }

    static PixelBuffer Ribbon(int w, int h, Color k)
    {
        var c = new ArtCanvas(w, h).Frame(w);
        // Sizes the tails and the band's inset from the height, so ribbons of 96, 112 and 120 keep
        // the same look at different widths.
        float f = h * 0.28f;
        // The point at 0.61 h is halfway between 0.3 h and 0.92 h and forms the notch in the tail.
        // The tail's inner end at 1.6 f lies beyond the band's start at f, so the band painted
        // later overlaps it. For h = 112 that is about 50 against 31.
        c.FillPolygon([V(2, h * 0.3f), V(f * 1.6f, h * 0.3f), V(f * 1.6f, h * 0.92f), V(2, h * 0.92f), V(f * 0.7f, h * 0.61f)], k.Dark(0.35f));
        // Mirror image of the left tail, with every x replaced by w - x; keep the two in step.
        c.FillPolygon([V(w - 2, h * 0.3f), V(w - f * 1.6f, h * 0.3f), V(w - f * 1.6f, h * 0.92f), V(w - 2, h * 0.92f), V(w - f * 0.7f, h * 0.61f)], k.Dark(0.35f));
        c.FillRoundRect(f, 4, w - 2 * f, h * 0.74f, 14, c.Linear(0, 4, 0, h * 0.78f, k.Light(0.3f), k.Dark(0.1f)));
        c.FillRoundRect(f + 8, 9, w - 2 * f - 16, h * 0.24f, 10, Ink.White.A(0.3f));
        c.Outline(2.5f, 0.5f);
        return c.ToBuffer();
    }

    static PixelBuffer Panel(int w, int h, Color k)
    {
        var c = new ArtCanvas(w, h).Frame(w);
        c.FillRoundRect(4, 8, w - 8, h - 10, 32, k.Dark(0.5f).A(0.5f));
        c.FillRoundRect(4, 4, w - 8, h - 10, 32, c.Linear(0, 0, 0, h, k.Light(0.35f), k.Dark(0.1f)));
        // The inset leaves a coloured rim of 14 on all four sides. For a height of 480 the face
        // runs from 4 to 474 and this cream field from 18 to 460.
        c.FillRoundRect(18, 18, w - 36, h - 38, 22, c.Linear(0, 0, 0, h, Cream, H(0xF2E6D0)));
        return c.ToBuffer();
    }

    static PixelBuffer LoadingPlate()
    {
        var c = new ArtCanvas(360, 80).Frame(360);
        c.FillRoundRect(4, 4, 352, 72, 36, c.Linear(0, 4, 0, 76, H(0x2A5A9A).A(0.85f), H(0x10284A).A(0.85f)));
        c.FillRoundRect(16, 9, 328, 22, 11, Ink.White.A(0.18f));
        c.Stamp(StageArt.Whirl(), 40, 40, 0.42f);
        // The dots stand at x 306, 320 and 334 with opacity 0.5, 0.7 and 0.9, so the row seems to
        // brighten to the right. They belong to the still picture and do not move.
        for (int i = 0; i < 3; i++) c.FillCircle(306 + i * 14, 40, 4.5f, Ink.White.A(0.5f + i * 0.2f));
        return c.ToBuffer();
    }

    static PixelBuffer CloseX()
    {
        // Here 100 units cover 96 pixels, so the numbers are close to pixels but not equal to
        // them.
        var c = new ArtCanvas(96, 96).Frame(100f);
        c.FillCircle(50, 53, 42, H(0x8A1E2A).A(0.5f));
        c.FillCircle(50, 49, 42, c.Linear(0, 7, 0, 91, H(0xFF7A6A), H(0xD8343A)));
        c.FillEllipse(50, 28, 28, 12, Ink.White.A(0.3f));
        // The two strokes cross at (50, 49), the centre of the red disc; the darker disc sits 4
        // lower as its shadow.
        c.Line(34, 33, 66, 65, 10, Ink.White);
        c.Line(66, 33, 34, 65, 10, Ink.White);
        c.Outline(2, 0.45f);
        return c.ToBuffer();
    }

    static PixelBuffer AppIcon()
    {
        var c = new ArtCanvas(128, 128).Frame(100f);
        c.FillRoundRect(4, 4, 92, 92, 22, c.Linear(0, 4, 0, 96, H(0x2A2A6A), H(0x6A4AC8)));
        var rng = new ArtRandom(77);
        // Arguments are evaluated from left to right, so a star takes its x, y and radius from the
        // generator in that order. An extra or reordered Range call would shift the stars that
        // follow.
        for (int i = 0; i < 18; i++) c.FillCircle(rng.Range(10, 90), rng.Range(10, 60), rng.Range(0.6f, 1.6f), Ink.White.A(0.8f));
        Ship(c, 50, 60, 1f);
        return c.ToBuffer();
    }

    /// <summary>
    /// Draws around (x, y), the middle of the deck line, with s scaling the whole ship. The hull
    /// spans 30 s to both sides and the mast rises 34 s. In the advert, at (320, 210) with s = 3,
    /// the hull goes from x 230 to 410 and the mast up to y 108, which leaves room for the captions
    /// above and below.
    /// </summary>
    static void Ship(ArtCanvas c, float x, float y, float s)
    {
        c.FillPath(new ArtPath().MoveTo(x - 30 * s, y).QuadTo(x, y + 22 * s, x + 30 * s, y).LineTo(x - 30 * s, y), c.Linear(0, y, 0, y + 16 * s, H(0xFFB04A), H(0xD86A2A)));
        c.Line(x, y, x, y - 34 * s, 3 * s, H(0x8A5A3A));
        c.FillPolygon([V(x + 2 * s, y - 32 * s), V(x + 24 * s, y - 6 * s), V(x + 2 * s, y - 6 * s)], H(0xFFF6E0));
        LobbyArt.Star(c, x - 12 * s, y - 20 * s, 8 * s, H(0xFFE060));
    }

    static PixelBuffer Logo()
    {
        var c = new ArtCanvas(760, 300).Frame(760);
        c.FillRoundRect(20, 130, 720, 150, 60, H(0x123A7A).A(0.35f));
        // The title caption is set at 0.72 of 300, which is y 216, on this plate that runs from
        // 120 to 270.
        c.FillRoundRect(20, 120, 720, 150, 60, c.Linear(0, 120, 0, 270, H(0x5ACCF8), H(0x1E6AC8)));
        // The wave lines run from x 0 to 768, wider than the plate, and Atop trims them to it.
        c.Mode = ArtBlend.Atop;
        for (int i = 0; i < 3; i++)
        {
            var pts = new List<Vector2>();
            // Adding i to the sine's argument shifts each wave against the one before, so the
            // three lines do not run parallel.
            for (int k = 0; k <= 24; k++) pts.Add(V(k * 32, 238 + i * 14 + MathF.Sin(k * 0.8f + i) * 6));
            c.Stroke(ArtPath.SmoothPoints(pts, false), 4, Ink.White.A(0.35f));
        }
        c.FillRoundRect(40, 128, 680, 40, 30, Ink.White.A(0.25f));
        // Needed before the stamps: the saucer and the two fish reach beyond the plate and would
        // be cut off in Atop mode.
        c.Mode = ArtBlend.Normal;
        c.Stamp(StageArt.Saucer(false), 380, 64, 0.78f);
        c.Stamp(FishArt.Paint(FishArt.Find(5)!), 96, 150, 0.7f);
        c.Stamp(FishArt.Paint(FishArt.Find(54)!), 664, 150, 0.7f);
        c.Outline(3, 0.45f);
        return c.ToBuffer();
    }

    static PixelBuffer StageCard(int chapter)
    {
        var c = new ArtCanvas(360, 200).Frame(360);
        c.FillRoundRect(4, 8, 352, 188, 22, H(0x102040).A(0.4f));
        var bg = StageArt.Background(chapter, 512);
        // The scene is put together on its own layer, where the white rounded shape acts as a mask
        // for what follows in Atop mode. On the main canvas the shadow is already painted, so the
        // background would also spill onto the shadow's lower edge, which reaches y 196 while the
        // card ends at 192.
        var clip = c.Layer();
        clip.FillRoundRect(4, 4, 352, 188, 22, Ink.White);
        clip.Mode = ArtBlend.Atop;
        clip.Stamp(bg, 180, 120, 0.8f);
        clip.Stamp(StageArt.Saucer(false), 180, 44, 0.4f);
        // Dark strip behind the label. The mask cuts it at y 192, and the label at 0.84 of 200
        // falls on y 168, near the strip's middle.
        clip.FillRoundRect(4, 140, 352, 60, 0, H(0x10284A).A(0.55f));
        clip.Mode = ArtBlend.Normal;
        c.Draw(clip);
        // Runs after the layer has been merged, so the edge goes round the finished card.
        c.Outline(2.5f, 0.45f);
        return c.ToBuffer();
    }

    static PixelBuffer AdBanner()
    {
        var c = new ArtCanvas(640, 360).Frame(640);
        c.FillRoundRect(4, 4, 632, 352, 28, c.Linear(0, 0, 0, 360, H(0x3A3A8A), H(0x8A5AE0)));
        var rng = new ArtRandom(26);
        // Stars may fall anywhere on the banner, so they are painted before the ship, which covers
        // those behind it.
        for (int i = 0; i < 50; i++) c.FillCircle(rng.Range(20, 620), rng.Range(20, 340), rng.Range(0.8f, 2.6f), Ink.White.A(0.8f));
        Ship(c, 320, 210, 3f);
        return c.ToBuffer();
    }

    static PixelBuffer VarnoAd()
    {
        var c = new ArtCanvas(640, 360).Frame(640);
        c.FillRoundRect(4, 4, 632, 352, 28, c.Linear(0, 0, 0, 360, H(0x141A4A), H(0x3A2A7A)));
        var rng = new ArtRandom(10100);
        // Unlike the other starry pictures, a star here takes four values from the generator, the
        // last one for its opacity.
        for (int i = 0; i < 80; i++) c.FillCircle(rng.Range(20, 620), rng.Range(20, 340), rng.Range(0.8f, 2.4f), Ink.White.A(rng.Range(0.4f, 1f)));
        // The gradient's centre lies 14 up and left of the planet's, which places the light on
        // that side.
        c.FillCircle(520, 100, 46, c.Radial(506, 86, 50, H(0xFFE8C0), H(0xF09A5A)));
        // A flat full ellipse around the planet's centre. It is stroked after the planet, so the
        // ring crosses in front of it on both its upper and lower side.
        c.Stroke(ArtCanvas.ArcPoints(520, 100, 80, 18, 0, 360, 60), 5, H(0xFFD8A0).A(0.7f));
        Ship(c, 280, 200, 2.6f);
        return c.ToBuffer();
    }

    // ------------------------------------------------------------ tutorial cards

    static PixelBuffer Card(Scene scene)
    {
        // The layout is fixed for 880 by 520: title band from y 6 to 102, window from 108 to 424,
        // tip band from 430 to 508. The captions in Build and the coordinates in Illustrate rely
        // on these numbers.
        var c = new ArtCanvas(880, 520).Frame(880);
        c.FillRoundRect(6, 12, 868, 502, 36, H(0x102040).A(0.4f));
        c.FillRoundRect(6, 6, 868, 502, 36, c.Linear(0, 0, 0, 520, H(0x7AD4FF), H(0x2A86D8)));
        c.FillRoundRect(6, 6, 868, 96, 36, H(0x10305A).A(0.35f));
        c.FillRoundRect(6, 430, 868, 78, 36, H(0x10305A).A(0.45f));
        // The illustrated window between the title and the tip.
        var art = c.Layer();
        // A separate layer holds the window, because the card's panel already fills the main
        // canvas and Atop there would trim nothing to the window. The white is a mask and is
        // painted over at once.
        art.FillRoundRect(40, 108, 800, 316, 24, Ink.White);
        art.Mode = ArtBlend.Atop;
        // The stops at 0.3 and 0.32 lie close together and make the waterline, between y 203 and
        // 209. Above is sky, where scenes place the saucer; below is sea.
        art.FillAll(art.Linear(0, 108, 0, 424, (0f, H(0xCFF0FF)), (0.3f, H(0xE8FAFF)), (0.32f, H(0x5ACCE8)), (1f, H(0x1E6AB0))));
        // The layer is still in Atop mode, so whatever a scene draws past the window's edge is cut
        // off.
        Illustrate(art, scene);
        art.Mode = ArtBlend.Normal;
        c.Draw(art);
        c.Outline(2.5f, 0.45f);
        return c.ToBuffer();
    }

    /// <summary>
    /// The id must be one that FishArt.Find knows. The ! silences the compiler's null warning and
    /// checks nothing when the game runs.
    /// </summary>
    static PixelBuffer Fish(int id) => FishArt.Paint(FishArt.Find(id)!);

    /// <summary>
    /// (x1, y1) is where the shaft ends and the head begins, so the tip lies 18 further on. From
    /// (270, 270) to (330, 270) the tip is at (348, 270) and the head's corners at y 252 and 288.
    /// The two points must differ, as a zero length has no direction and Normalize would give NaN.
    /// </summary>
    static void Arrow(ArtCanvas c, float x0, float y0, float x1, float y1, Color col)
    {
        c.Line(x0, y0, x1, y1, 12, col);
        var d = Vector2.Normalize(V(x1 - x0, y1 - y0));
        // The direction turned by a quarter; it places the two rear corners of the head on either
        // side of the shaft.
        var n = V(-d.Y, d.X);
        var tip = V(x1, y1) + d * 18;
        c.FillPolygon([tip, V(x1, y1) + n * 18, V(x1, y1) - n * 18], col);
    }

    /// <summary>A mouse with its left button held down, (x, y) at the top of the button.</summary>
    static void Mouse(ArtCanvas c, float x, float y)
    {
        // A pale disc around the left button, painted first so that it shows as a glow behind the
        // mouse.
        c.FillCircle(x - 12, y + 4, 30, Ink.White.A(0.35f));
        c.FillRoundRect(x - 34, y - 4, 68, 104, 34, H(0x2A3A5A));
        c.FillRoundRect(x - 31, y - 1, 62, 98, 31, c.Linear(0, y, 0, y + 98, H(0xF4F7FB), H(0xC8D2E2)));
        // Traces the left button with the body's rounded corner as one curve and stops 1 unit
        // short of the middle, where the dividing line goes. The yellow marks it as pressed.
        c.FillPath(new ArtPath().MoveTo(x - 31, y + 36).LineTo(x - 31, y + 30).QuadTo(x - 31, y - 1, x - 1, y - 1).LineTo(x - 1, y + 36), H(0xFFC83A));
        c.Line(x, y, x, y + 36, 2.5f, H(0x2A3A5A));
        c.Line(x - 31, y + 37, x + 31, y + 37, 2.5f, H(0x2A3A5A));
        c.FillRoundRect(x - 4, y + 8, 8, 18, 4, H(0x8A96AA));
        c.Stroke(ArtPath.SmoothPoints([V(x, y + 98), V(x + 6, y + 118), V(x + 24, y + 128)], false), 4, H(0x2A3A5A));
    }

    /// <summary>A key cap with an arrow on it, pointing left (-1) or right (1).</summary>
    static void ArrowKey(ArtCanvas c, float x, float y, int dir, Color arrow)
    {
        c.FillRoundRect(x - 34, y - 30, 68, 66, 12, H(0x1A2438));
        c.FillRoundRect(x - 32, y - 32, 64, 60, 11, c.Linear(0, y - 32, 0, y + 28, H(0xF4F7FB), H(0xCDD6E4)));
        // Multiplying the x offsets by dir mirrors the triangle, so one formula serves both keys.
        // With dir = -1 at x 398 the tip is at 382 and the base at 408. Values other than -1 and 1
        // would stretch or flatten it.
        c.FillPolygon([V(x + dir * 16, y - 2), V(x - dir * 10, y - 18), V(x - dir * 10, y + 14)], arrow);
    }

    /// <summary>
    /// Draws in the card's coordinates, not the window's, so visible content lies between x 40 and
    /// 840 and y 108 and 424. It expects the canvas in Atop mode from Card and leaves the mode
    /// alone.
    /// </summary>
    static void Illustrate(ArtCanvas c, Scene scene)
    {
        var saucer = StageArt.Saucer(false);
        var arrow = H(0xFFE060);
        switch (scene)
        {
            case Scene.StageMap:
                c.Stamp(LobbyArt.Map(1), 330, 266, 0.42f);
                for (int i = 0; i < 3; i++) c.Stamp(StageArt.Heart(), 650 + i * 50, 230, 0.5f);
                c.FillCircle(700, 320, 36, Ink.White);
                c.Stroke(ArtCanvas.ArcPoints(700, 320, 30, 30, 0, 360, 40), 5, H(0x2A4A7A));
                c.Line(700, 320, 700, 298, 5, H(0x2A4A7A));
                c.Line(700, 320, 716, 326, 5, H(0x2A4A7A));
                break;
            case Scene.Shop:
                c.Stamp(StageArt.Chest(), 180, 270, 0.9f);
                Arrow(c, 270, 270, 330, 270, arrow);
                // Five pieces to match the price named in the shop tip; odd ones sit 16 lower for
                // a loose row.
                for (int i = 0; i < 5; i++) c.Stamp(StageArt.Ore(), 390 + i * 40, 270 + (i % 2) * 16, 0.5f);
                Arrow(c, 600, 270, 650, 270, arrow);
                c.Stamp(TreasureArt.Icon(20), 730, 270, 1f);
                break;
            case Scene.Upgrade:
                c.Stamp(TreasureArt.Icon(6), 170, 270, 1f);
                c.Stamp(StageArt.Coin(), 290, 240, 0.6f);
                // The same icon at half size stands for the pieces, beside the coin, and returns
                // after the arrow at 1.2 as the upgraded treasure.
                c.Stamp(TreasureArt.Icon(6), 290, 310, 0.5f);
                Arrow(c, 350, 270, 420, 270, arrow);
                c.Stamp(TreasureArt.Icon(6), 500, 270, 1.2f);
                c.Sparkle(550, 200, 16, Ink.White);
                c.Stamp(LobbyArt.SlotFrame(2), 700, 266, 0.9f);
                c.Stamp(Fish(8), 700, 260, 0.75f);
                break;
            case Scene.Aim:
            case Scene.HowToPlay:
                c.Stamp(saucer, 300, 150, 0.7f);
                // The aiming dots go from (320, 200) by the saucer to (530, 368), leading towards
                // the whirl at (580, 400).
                for (int i = 0; i < 8; i++) c.FillCircle(320 + i * 30, 200 + i * 24, 6, Ink.White.A(0.9f));
                c.Stamp(StageArt.Whirl(), 580, 400, 0.7f);
                c.Stamp(Fish(2), 540, 330, 0.6f);
                c.Stamp(Fish(5), 660, 360, 0.5f);
                // The one difference between the two scenes: the aiming card shows the held mouse
                // button, the general guide a chest in its place.
                if (scene == Scene.Aim) Mouse(c, 140, 270);
                else c.Stamp(StageArt.Chest(), 180, 370, 0.6f);
                break;
            case Scene.Steer:
                c.Stamp(saucer, 440, 180, 0.8f);
                // Arrows and keys are symmetric about x 440, the saucer's position. The shafts
                // start 120 away from it, and the keys stand 42 to either side.
                Arrow(c, 320, 180, 220, 180, arrow);
                Arrow(c, 560, 180, 660, 180, arrow);
                ArrowKey(c, 398, 320, -1, H(0x2E8AD8));
                ArrowKey(c, 482, 320, 1, H(0x2E8AD8));
                c.Stamp(Fish(43), 240, 350, 0.5f);
                c.Stamp(Fish(32), 640, 370, 0.5f);
                break;
            case Scene.Goals:
            case Scene.GoldGoal:
                {
                    bool gold = scene == Scene.GoldGoal;
                    c.FillRoundRect(120, 150, 640, 70, 35, H(0x10284A).A(0.8f));
                    c.FillRoundRect(200, 172, 360, 26, 13, Ink.White.A(0.3f));
                    // The filled part is 220 of 360, so the goal bar shows about 61%. Its colour
                    // and the symbol on its left tell the gold goal from the fish goal.
                    c.FillRoundRect(200, 172, 220, 26, 13, gold ? H(0xFFC83A) : H(0x5AE07A));
                    c.Stamp(gold ? StageArt.Coin() : StageArt.GoalFish(), 160, 185, 0.7f);
                    c.FillCircle(640, 185, 26, Ink.White);
                    c.Line(640, 185, 640, 168, 4, H(0x2A4A7A));
                    c.Line(640, 185, 652, 190, 4, H(0x2A4A7A));
                    c.Stamp(StageArt.Whirl(), 715, 185, 0.4f);
                    if (gold)
                    {
                        c.Stamp(Fish(34), 330, 330, 0.6f);
                        for (int i = 0; i < 3; i++) c.Stamp(StageArt.Coin(), 470 + i * 40, 300 - i * 20, 0.5f);
                    }
                    else
                        for (int i = 0; i < 3; i++) c.Stamp(Fish(new[] { 2, 5, 31 }[i]), 260 + i * 180, 340, 0.55f);
                    break;
                }
            case Scene.Pelican:
                c.Stamp(StageArt.Pelican(1), 300, 170, 0.8f);
                for (int i = 0; i < 3; i++) c.FillCircle(380, 210 + i * 22, 4, Ink.White.A(0.8f));
                c.Stamp(StageArt.Duck(), 400, 290, 0.9f);
                c.Stamp(saucer, 600, 250, 0.7f);
                for (int i = 0; i < 3; i++) c.Line(680, 230 + i * 20, 740, 230 + i * 20, 5, Ink.White.A(0.8f));
                break;
            case Scene.Chests:
                c.Stamp(saucer, 260, 150, 0.6f);
                // The beam is painted before the whirl and the chest, which cover its lower end.
                c.Stroke([V(270, 180), V(560, 360)], 10, H(0x8FE8FF).A(0.8f));
                c.Stamp(StageArt.Whirl(), 560, 360, 0.6f);
                c.Stamp(StageArt.Chest(), 620, 370, 0.7f);
                for (int i = 0; i < 3; i++) c.Stamp(StageArt.Ore(), 700 + i * 36, 240 - i * 20, 0.45f);
                break;
            case Scene.Electric:
                c.Stamp(Fish(10), 230, 300, 0.75f);
                // Passes true where the other scenes pass false, and lays the stun effect on top.
                // The two icons that follow, 22 and 23, are the gloves and the rod named in the
                // tip.
                c.Stamp(StageArt.Saucer(true), 500, 190, 0.7f);
                c.Stamp(StageArt.Stun(), 500, 180, 1f);
                c.Stamp(TreasureArt.Icon(22), 690, 330, 0.8f);
                c.Stamp(TreasureArt.Icon(23), 790, 330, 0.8f);
                break;
            case Scene.DeepLanes:
                c.Stamp(saucer, 220, 150, 0.55f);
                // A dashed line of 24 strokes, 16 long with gaps of 16, marks the reach at y 330.
                // One fish is placed above it and two below, which is the point of this card.
                for (int i = 0; i < 24; i++) c.Line(60 + i * 32, 330, 76 + i * 32, 330, 4, Ink.White.A(0.8f));
                c.Stamp(Fish(2), 400, 260, 0.5f);
                c.Stamp(Fish(55), 500, 375, 0.55f);
                c.Stamp(Fish(46), 700, 385, 0.5f);
                c.Stamp(TreasureArt.Icon(6), 760, 220, 0.9f);
                break;
            case Scene.Tougher:
                c.Stamp(TreasureArt.Icon(1), 200, 270, 0.9f);
                // This arrow points up, beside the treasure to be upgraded, and the green one
                // further down points down, next to the goal that the clover lowers.
                Arrow(c, 270, 300, 270, 220, arrow);
                c.Stamp(TreasureArt.Icon(29), 480, 270, 1.2f);
                Arrow(c, 600, 220, 600, 300, H(0x7AF07A));
                c.Stamp(StageArt.GoalFish(), 720, 270, 0.9f);
                break;
        }
    }
}
