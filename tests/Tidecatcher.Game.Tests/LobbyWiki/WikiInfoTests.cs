/*
 * Checks the fish detail view, NewWikiInfo: its texts in two languages, its value bonus, turning,
 * zooming, its render camera and its closing. Each test creates its own WikiWorld first, because
 * that fills the shared Managers tables the view reads, and disposes it at the end. The view is
 * then opened through a slot click, ShowInfo or the static NewWikiInfo.Show, driven by pointer,
 * wheel or direct calls, and judged by its public fields. Input set on the world takes effect only
 * once frames run, so a Step usually stands between an action and its check.
 */
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests;

public class WikiInfoTests
{
    // language, then the texts of the Crocodile (rarity 3, score 1234, caught 3): rarity, name, description, value label
    public static TheoryData<int, string, string, string, string> Languages => new()
    {
        { 0, "전설", "악어", "악어 설명", "가치" },
        { 1, "Legendary", "Crocodile", "About the crocodile", "Value" },
    };

    /// <summary>
    /// The view is opened once and stays open over the language change. ShowInfo is not called
    /// again, so the new texts can only come from the view refreshing itself during the single
    /// step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_view_shows_a_caught_fish_in_the_players_language_and_follows_a_language_change(
        int language, string rarity, string name, string description, string valueLabel)
    {
        using var w = new WikiWorld(language);
        Pointer.Click(w.World, w.Slot(WikiWorld.Crocodile));
        var info = w.Info;

        Assert.True(info.IsOpen);
        Assert.Equal(rarity, info.rareText!.Value);
        Assert.Equal(name, info.nameText!.Value);
        Assert.Equal(description, info.describeText!.Value);
        // The expected text is formatted here with the current culture, so the group separator
        // follows the machine the test runs on.
        Assert.Equal(1234.ToString("N0"), info.valueText!.Value);
        Assert.Equal("3", info.catchCountText!.Value);
        Assert.Equal(valueLabel, w.World.FindByName("PriceLabel")!.GetComponent<Text>()!.Value);
        Assert.False(info.valueUpText!.GameObject.ActiveSelf);
        // The two art sets name one rarity differently: rarity 3 has the ssr_light background but
        // the collection_SR label, and rarity 2 has sr_light with collection_R.
        Assert.Equal("ssr_light", WikiWorld.SpriteName(info.fishBackgroundImage));
        Assert.Equal("collection_SR", WikiWorld.SpriteName(info.rareTextBackground));
        Assert.Equal("7", info.model!.Name);

        // Swaps 0 and 1, so the theory works only while the language numbers are exactly these
        // two.
        int other = 1 - language;
        var otherTexts = Languages.Select(row => (object[])row).Single(row => (int)row[0] == other);
        WikiWorld.SetLanguage(other);
        w.Step();
        Assert.Equal(otherTexts[1], info.rareText.Value);
        Assert.Equal(otherTexts[2], info.nameText.Value);
        Assert.Equal(otherTexts[3], info.describeText.Value);
        // The slot is looked up again after the change instead of being held from before, and it
        // shows that the list behind the view is translated too.
        Assert.Equal(other == 0 ? "배스" : "Bass", w.Slot(WikiWorld.Bass).nameText!.Value);
    }

    // fish, owned treasures (family, value), the bonus line or null when it is hidden
    public static TheoryData<int, (int, float)[], string?> Bonuses => new()
    {
        { WikiWorld.Frog, [(14, 1.5f), (11, 20f)], "+ 70" },
        { WikiWorld.Frog, [(15, 1.5f)], null },
        { WikiWorld.Frog, [(12, 30f), (11, 20f)], "+ 20" },
        { WikiWorld.Arowana, [(15, 2f), (12, 5f), (11, 50f), (16, 3f)], "+ 105" },
        { WikiWorld.Crocodile, [(16, 0.5f), (13, 1f)], null },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void The_value_counts_only_the_treasures_of_the_fishs_rarity_and_shows_a_bonus_only_above_the_base(
        int fish, (int, float)[] owned, string? bonus)
    {
        using var w = new WikiWorld();
        // Treasures have to be owned before ShowInfo, which works out the bonus. Own keeps one
        // entry per family, so a family repeated in a row would count only with its last value.
        foreach (var (family, value) in owned) WikiWorld.Own(family, value);

        w.Info.ShowInfo(fish);

        var info = w.Info;
        // The main value stays the plain score even with a bonus; the surplus appears only in the
        // separate line.
        Assert.Equal(Managers.GAMEDATA.GetFishData(fish)!.score.ToString("N0"), info.valueText!.Value);
        Assert.Equal(bonus is not null, info.valueUpText!.GameObject.ActiveSelf);
        if (bonus is not null) Assert.Equal(bonus, info.valueUpText.Value);
    }

    // pointer moves (pixels right per frame) while dragging the picture, then the turn in degrees
    public static TheoryData<float[], float> Drags => new()
    {
        { [20f, 20f], 340f },
        { [-30f, -30f, -30f], 45f },
        { [-120f, -120f, -120f, -120f], 240f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_the_picture_turns_the_fish_half_a_degree_per_pixel_the_opposite_way(float[] moves, float yaw)
    {
        using var w = new WikiWorld();
        w.Info.ShowInfo(WikiWorld.Frog);
        w.Step();
        var at = w.Info.fishBackgroundImage!.RectTransform.ScreenRect.Center;

        Pointer.Press(w.World, at);
        foreach (var dx in moves)
        {
            // SetPointer takes an absolute position, so the moves are summed up, and one step per
            // move makes each its own frame.
            at += new Vector2(dx, 0f);
            w.World.Input.SetPointer(at, true);
            w.Step();
        }
        Pointer.Release(w.World, at);

        Assert.Equal(yaw, w.Info.modelYaw, 3);
        // Seen side-on, the turned model narrows by the cosine and shows its other side past 90 degrees.
        Assert.Equal(MathF.Cos(yaw * Mathf.Deg2Rad), w.Info.model!.Transform.LocalScale.X, 3);
        // The last row releases 480 px left of the press, and this must not count as a tap beside
        // the card, which would close the view.
        Assert.True(w.Info.IsOpen);
    }

    // the two fingers' distance before and after each pinch frame, frames, then the field of view
    public static TheoryData<float, float, int, float> Pinches => new()
    {
        { 300f, 280f, 1, 70f },
        { 300f, 320f, 1, 50f },
        { 400f, 100f, 5, 190f },
        { 100f, 400f, 5, 50f },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_widens_or_narrows_the_view_but_never_past_50_to_190_degrees(float before, float after, int frames, float fieldOfView)
    {
        using var w = new WikiWorld();
        w.Info.ShowInfo(WikiWorld.Frog);
        var centre = new Vector2(400f, 300f);
        for (int i = 0; i < frames; i++)
        {
            // Position minus delta must give back the earlier finger place. For 300 to 280 the
            // left finger is at 260 with delta 10, so it was at 250; the right one went from 550
            // to 540. Repeated frames replay this same movement.
            var a = new Touch(0, centre - new Vector2(after / 2f, 0f), new Vector2((before - after) / 2f, 0f), TouchPhase.Moved);
            var b = new Touch(1, centre + new Vector2(after / 2f, 0f), new Vector2((before - after) / -2f, 0f), TouchPhase.Moved);
            w.Info.Pinch(a, b);
        }

        Assert.Equal(fieldOfView, w.Info.fieldOfView, 3);
        w.Step();
        // The camera's size grows in proportion to the field of view, so scaling it back gives the
        // size without zoom. ShowInfo must restore that size itself, as no frame runs before the
        // comparison.
        float unzoomed = w.Info.renderCamera!.OrthographicSize * NewWikiInfo.DefaultFieldOfView / fieldOfView;
        w.Info.ShowInfo(WikiWorld.Frog);
        Assert.Equal(w.Info.renderCamera.OrthographicSize, unzoomed, 3);
    }

    [Fact]
    public void The_mouse_wheel_over_the_picture_zooms_within_the_same_limits_and_a_new_fish_starts_unzoomed_and_unturned()
    {
        using var w = new WikiWorld();
        w.Info.ShowInfo(WikiWorld.Frog);
        w.Step();
        w.World.Input.SetPointer(w.Info.fishBackgroundImage!.RectTransform.ScreenRect.Center, false);

        w.World.Input.AddScroll(-2f);
        w.Step();
        Assert.Equal(NewWikiInfo.DefaultFieldOfView + 2f * NewWikiInfo.WheelZoomStep, w.Info.fieldOfView, 3);
        // Thirty notches are meant to overshoot, so the check sees the lower limit hold instead of
        // a value that just reaches it.
        for (int i = 0; i < 30; i++)
        {
            w.World.Input.AddScroll(1f);
            w.Step();
        }
        Assert.Equal(NewWikiInfo.MinFieldOfView, w.Info.fieldOfView, 3);

        // Leaves a turn behind on top of the zoom, so the resets below have something to undo.
        // ShowInfo does them at once, without a step.
        w.Info.Turn(100f);
        w.Info.ShowInfo(WikiWorld.Arowana);
        Assert.Equal(NewWikiInfo.DefaultFieldOfView, w.Info.fieldOfView);
        Assert.Equal(0f, w.Info.modelYaw);
        Assert.Equal(1f, w.Info.model!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_fishs_own_template_is_filmed_alone_into_a_256_square_shown_by_the_picture_and_swims_while_the_game_is_paused()
    {
        using var w = new WikiWorld();
        var sceneCamera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        w.Info.ShowInfo(WikiWorld.Arowana);
        w.Step();
        var info = w.Info;
        var cam = info.renderCamera!;

        Assert.True(cam.IsActiveAndEnabled);
        Assert.Equal((256, 256), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
        Assert.Same(cam.TargetTexture, info.fishRenderImage!.Texture);
        // The mask holds the single bit of ModelLayer, and the model's sprites are all on that
        // layer; together this keeps other things out of the picture.
        Assert.Equal(1 << NewWikiInfo.ModelLayer, cam.CullingMask);
        Assert.Same(sceneCamera, Camera.Main); // the render camera never stands in for the scene's own
        var model = info.model!;
        Assert.Equal("1", model.Name);
        Assert.All(model.GetComponentsInChildren<SpriteRenderer>(), r => Assert.Equal(NewWikiInfo.ModelLayer, r.GameObject.Layer));
        // The template is a playable fish, so its behaviour, collider and tag are switched off or
        // changed; otherwise the copy on display could act or be found as a live one.
        Assert.False(model.GetComponent<RenewFish>()!.Enabled);
        Assert.False(model.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.NotEqual("newfish", model.Tag);
        // In the filmed square and far from anything the scene's camera shows.
        var picture = model.GetComponentInChildren<SpriteRenderer>()!;
        Assert.True(cam.ViewRect.Contains(new Vector2(picture.Transform.Position.X, picture.Transform.Position.Y)));
        Assert.False(sceneCamera.ViewRect.Contains(new Vector2(model.Transform.Position.X, model.Transform.Position.Y)));

        // With scaled time stopped, the swimming can go on only if it runs on unscaled time.
        w.World.Clock.TimeScale = 0f;
        var before = picture.Transform.Position;
        w.Step(3);
        Assert.NotEqual(before, picture.Transform.Position);

        info.OnClosedButtonClicked();
        Assert.False(cam.IsActiveAndEnabled); // nothing is filmed while the view is hidden
        info.ShowInfo(WikiWorld.Frog);
        // The previous model is destroyed within ShowInfo itself, since no frame has run since the
        // call.
        Assert.True(model.IsDestroyed);
        Assert.Equal("9", info.model!.Name);
    }

    [Fact]
    public void The_result_panels_entry_builds_one_view_per_parent_and_a_fish_of_unknown_rarity_keeps_the_last_pictures()
    {
        var fish = new OrderedDictionary<int, RenewFishData>
        {
            [WikiWorld.Arowana] = WikiWorld.Fish(WikiWorld.Arowana, 2, 100, "아로와나", "Arowana"),
            [40] = WikiWorld.Fish(40, 0, 10, "이상한 고래", "Strange whale"),
        };
        // No wiki page is built here, so w.Panel and w.Info cannot be used; the view comes from
        // Show alone.
        using var w = new WikiWorld(fish: fish, build: false);
        Managers.GAME.SaveFishCatchCount(new() { [40] = 1 });
        var resultPanel = UIFactory.CreateRect(w.Canvas.Transform, "GameResultPanel");

        // Arowana goes first so that its two rarity 2 pictures are loaded. Fish 40 has rarity 0,
        // for which both loads fail, and the pictures left in place are what the later checks see.
        var view = NewWikiInfo.Show(WikiWorld.Arowana, resultPanel);
        w.Step();
        Assert.True(view.IsOpen);
        Assert.Equal("sr_light", WikiWorld.SpriteName(view.fishBackgroundImage));

        var again = NewWikiInfo.Show(40, resultPanel);
        w.Step();
        Assert.Same(view, again);
        Assert.Single(resultPanel.Children, c => c.GameObject.GetComponent<NewWikiInfo>() is not null);
        Assert.Equal("", view.rareText!.Value);
        Assert.Equal("Strange whale", view.nameText!.Value);
        Assert.Equal("sr_light", WikiWorld.SpriteName(view.fishBackgroundImage));
        Assert.Equal("collection_R", WikiWorld.SpriteName(view.rareTextBackground));
        Assert.True(w.Log.Contains("Failed to load background image: Textures/Lobby/WikiPanel/"));
        Assert.True(w.Log.Contains("Failed to load rareTextBackground image: Textures/Lobby/WikiPanel/"));

        // A tap on the card keeps the view; one beside it, or the close button, hides it.
        Pointer.Click(w.World, view.catchCountText!.GameObject.RectTransform.ScreenRect.Center);
        Assert.True(view.IsOpen);
        // A point near the canvas corner, outside the card.
        Pointer.Click(w.World, new Vector2(20f, 20f));
        Assert.False(view.IsOpen);
        // Hiding does not destroy the view, so Show opens the same one again for the close
        // button's turn.
        NewWikiInfo.Show(40, resultPanel);
        Pointer.Click(w.World, w.World.FindByName("CloseButton")!.GetComponent<Button>()!);
        Assert.False(view.IsOpen);
    }
}
