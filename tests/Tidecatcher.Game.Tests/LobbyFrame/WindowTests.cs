/*
 * Checks the windows opened from the lobby: options, mail and more apps. Tests open a window by
 * its button or by Toggle, act on it, and read the result from the profile, the settings, the
 * recorded requests or the opened links. A letter's request stays open until the test completes it
 * by hand, which lets a test look at the state before and after the answer. Where touch codes are
 * compared, Skip(1) passes over the stage map's entry from the opening of the lobby.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game.Tests.LobbyFrame;

public class WindowTests
{
    /// <summary>
    /// Takes the first Text at or below the named object, for buttons whose caption is a child.
    /// </summary>
    static Text LabelOf(World world, string name) =>
        world.FindByName(name)!.GetComponentInChildren<Text>()!;

    [Fact]
    public void Choosing_a_language_stores_it_and_redraws_the_lobby_texts()
    {
        using var w = new FrameWorld();
        w.Click(w.World.FindByName("OptionButton")!.GetComponent<Button>()!);
        Assert.True(w.Options.IsOpen);
        var start = LabelOf(w.World, "StartButton");
        var volume = w.World.FindByName("VolumeLabel")!.GetComponent<Text>()!;
        // The same two Text objects are read again after the switch, so they must be redrawn in
        // place; replacing them with new ones would leave these at the English texts.
        Assert.Equal((FrameWorld.StartEng, FrameWorld.VolumeEng), (start.Value, volume.Value));
        var korean = w.Options._languageButtons[0];
        var english = w.Options._languageButtons[1];
        Assert.False(english.Interactable);

        w.Click(korean);

        Assert.Equal((FrameWorld.StartKor, FrameWorld.VolumeKor), (start.Value, volume.Value));
        Assert.Equal(0, Managers.GAME.GetCurrentLanguageIndex());
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, w.Game.Settings.GetInt(CONST.selectedLangaugeKey, -1));
        Assert.Equal((false, OptionPanelScript.SelectedLanguageColor), (korean.Interactable, korean.GetComponent<Image>()!.Color));
        Assert.Equal((true, OptionPanelScript.OtherLanguageColor), (english.Interactable, english.GetComponent<Image>()!.Color));
        // Opening the window is logged, choosing a language is not.
        Assert.Equal([OptionPanelScript.OpenTouchCode], w.TouchLog.Skip(1));

        // The chosen language's button takes no click.
        w.Click(korean);
        Assert.Equal(0, Managers.GAME.GetCurrentLanguageIndex());
        Assert.Equal(FrameWorld.StartKor, start.Value);
    }

    public static TheoryData<bool> Sliders => new() { true, false };

    [Theory]
    [MemberData(nameof(Sliders))]
    public void A_volume_slider_shows_the_stored_volume_and_sets_profile_and_channel(bool music)
    {
        using var w = new FrameWorld();
        // Two different volumes, set before the window opens, expose a slider that is tied to the
        // wrong channel.
        Managers.GAME.SetBGMVolume(0.8f);
        Managers.GAME.SetSEVolume(0.6f);
        w.Options.Toggle();
        var slider = music ? w.Options._bgmVolumeSlider! : w.Options._seVolumeSlider!;
        Assert.Equal(music ? 0.8f : 0.6f, slider.Value);

        // Setting the value stands in for a drag: the slider's change must reach the profile, the
        // settings and the sound channel without a further step.
        slider.Value = 0.25f;

        var game = Managers.GAME;
        var channel = Managers.SOUND.GetSource(music ? ENUM.SOUND.BGM : ENUM.SOUND.SFX)!;
        Assert.Equal(0.25f, music ? game.GetBGMVolume() : game.GetSEVolume());
        Assert.Equal(0.25f, w.Game.Settings.GetFloat(music ? CONST.optionBGMVolumeKey : CONST.optionSEVolumeKey, -1f));
        Assert.Equal(0.25f, channel.Volume);
        // The other channel keeps its own.
        Assert.Equal(music ? 0.6f : 0.8f, music ? game.GetSEVolume() : game.GetBGMVolume());
    }

    [Fact]
    public void A_tap_beside_the_options_window_closes_it()
    {
        using var w = new FrameWorld();
        w.Options.Toggle();
        Assert.Same(w.Options, Managers.UI.Top);

        // A point near the left edge, outside the window. The panel must also leave the UI stack,
        // or it would go on counting as the top window.
        Pointer.Click(w.World, new System.Numerics.Vector2(40f, 360f));

        Assert.False(w.Options.IsOpen);
        Assert.Equal(0, Managers.UI.Count);
    }

    [Fact]
    public void Sending_an_empty_letter_only_closes_the_window()
    {
        using var w = new FrameWorld();
        w.Click(w.World.FindByName("MailButton")!.GetComponent<Button>()!);
        // The field was never filled. Send then closes the window, but no request goes out and no
        // message appears.
        w.Click(w.World.FindByName("SendButton")!.GetComponent<Button>()!);

        Assert.False(w.Mail.IsOpen);
        Assert.Empty(w.Game.Recorder!.To(CONST.GameSendLetter));
        Assert.Null(PopupManager.Instance!.currentPopup);
        Assert.Equal([MailPanel.OpenTouchCode], w.TouchLog.Skip(1));
    }

    // How the server's answer ends, whether that is an accepted letter.
    public static TheoryData<RequestResult, long, string, bool> LetterOutcomes => new()
    {
        { RequestResult.Success, 200, "{\"success\":true}", true },
        { RequestResult.Success, 200, "", true },
        { RequestResult.Success, 200, "{\"success\":false,\"message\":\"full\"}", false },
        { RequestResult.ProtocolError, 400, "{\"message\":\"bad\"}", false },
        { RequestResult.ConnectionError, 0, "", false },
    };

    /// <summary>
    /// The transport result alone does not decide. A 200 with an empty body counts as accepted,
    /// while a 200 whose body says success false counts as failed, just like a protocol or
    /// connection error.
    /// </summary>
    [Theory]
    [MemberData(nameof(LetterOutcomes))]
    public void A_letter_says_it_is_on_its_way_only_once_the_server_took_it_and_a_failed_one_comes_back_into_the_field(
        RequestResult result, long code, string answer, bool accepted)
    {
        const string letter = "The sea level 3 is too hard!";
        using var w = new FrameWorld();
        w.Click(w.World.FindByName("MailButton")!.GetComponent<Button>()!);
        w.Mail.tmpInputField!.Text = letter;

        w.Click(w.World.FindByName("SendButton")!.GetComponent<Button>()!);

        // Exactly one request may go out for one click; it stays unanswered until Complete is
        // called below.
        var post = Assert.Single(w.Game.Recorder!.To(CONST.GameSendLetter));
        var body = Json.Deserialize<GameLetter>(post.Text)!;
        Assert.Equal((Managers.GAME.guid, letter), (body.uid, body.message));
        Assert.False(w.Mail.IsOpen);
        // The field is emptied on sending, so the text found there after a failure has been put
        // back by the answer.
        Assert.Equal("", w.Mail.tmpInputField.Text);
        Assert.Null(PopupManager.Instance!.currentPopup); // nothing is claimed before the answer

        post.Request.Complete(result, code, answer, result == RequestResult.Success ? null : "failed");
        w.Step();

        var popup = PopupManager.Instance!.currentPopup!;
        Assert.Equal(accepted ? FrameWorld.SentEng : FrameWorld.FailedEng, popup.messageText!.Value);
        Assert.Equal(FrameWorld.YesEng, popup.button1Text!.Value);
        Assert.Equal(accepted ? "" : letter, w.Mail.tmpInputField.Text);
        // The letter is stored in the settings only after a failure; an accepted one must leave
        // nothing to restore.
        Assert.Equal(!accepted, w.Game.Settings.HasKey(MailPanel.UnsentLetterKey));
    }

    [Fact]
    public void A_letter_in_flight_outlives_leaving_the_lobby_and_a_failure_is_kept_for_the_next_visit()
    {
        const string letter = "Please add more whales";
        using var w = new FrameWorld();
        w.Mail.Toggle();
        w.Mail.tmpInputField!.Text = letter;
        w.Mail.OnSendLetterButtonClick();
        var post = Assert.Single(w.Game.Recorder!.To(CONST.GameSendLetter));

        // Replaces the panel that sent the letter before the answer arrives, so handling the
        // failure cannot depend on that panel.
        w.World.Scenes.LoadSceneNow(LobbySceneBuilder.SceneName); // a scene change while the letter is out
        post.Request.Complete(RequestResult.ConnectionError, 0, "", "refused");
        w.Step();

        Assert.Equal(FrameWorld.FailedEng, PopupManager.Instance!.currentPopup!.messageText!.Value);
        var mail = w.World.FindObjectOfType<MailPanel>()!;
        // Makes sure the text below is read from the new scene's panel, which can know the letter
        // only from what was kept.
        Assert.NotSame(w.Mail, mail);
        mail.Toggle();
        Assert.Equal(letter, mail.tmpInputField!.Text);
    }

    [Fact]
    public void The_more_apps_window_opens_the_advertised_link_and_closes()
    {
        using var w = new FrameWorld();
        w.Click(w.World.FindByName("MoreAppButton")!.GetComponent<Button>()!);
        Assert.True(w.MoreApps.IsOpen);
        Assert.Equal("varno_ad", w.MoreApps.adImage!.Sprite!.Name);
        // The count string is "1", so the list holds the single link from the string table.
        Assert.Equal([FrameWorld.AppLink], w.MoreApps.appLinkList);

        w.Click(w.World.FindByName("DownloadButton")!.GetComponent<Button>()!);

        Assert.Equal([FrameWorld.AppLink], w.Game.Device.OpenedUrls);
        Assert.False(w.MoreApps.IsOpen);
        Assert.Equal([MoreappPanel.OpenTouchCode], w.TouchLog.Skip(1));
    }

    /// <summary>
    /// A count that is not a number is treated like zero: in both cases the highest index is 0 and
    /// no link is opened.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("0")]
    public void Without_an_advertised_app_the_download_button_only_closes(string count)
    {
        using var w = new FrameWorld(appCount: count);
        w.MoreApps.Toggle();
        Assert.Equal(0, w.MoreApps.appMaxIndex);

        w.MoreApps.OnDownloadButtonClick();

        Assert.Empty(w.Game.Device.OpenedUrls);
        Assert.False(w.MoreApps.IsOpen);
    }
}
