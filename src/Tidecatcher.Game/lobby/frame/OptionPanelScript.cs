using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// The options window: music and effect volume, the language, replaying the tutorials and quitting. Sits on an always-active holder
/// and shows or hides its window, so the buttons are bound before the window is first opened.
/// </summary>
public class OptionPanelScript : Component, ICloseableUI
{
    public const int OpenTouchCode = 7;
    public static readonly Color SelectedLanguageColor = new(1f, 1f, 1f, 1f);
    public static readonly Color OtherLanguageColor = new(0.4f, 0.4f, 0.4f, 1f);

    public GameObject? panel;
    public Slider? _bgmVolumeSlider;
    public Slider? _seVolumeSlider;
    /// <summary>One per language, in language order: 0 Korean, 1 English.</summary>
    public Button[] _languageButtons = [];

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void Awake()
    {
        SetLanguageButtons(Managers.GAME.GetCurrentLanguageIndex());
        for (int i = 0; i < _languageButtons.Length; i++)
        {
            int index = i;
            _languageButtons[i].OnClick.AddListener(() => ChangeLanguage(index));
        }
        _bgmVolumeSlider?.OnValueChanged.AddListener(_ => ChangeBGMVolume());
        _seVolumeSlider?.OnValueChanged.AddListener(_ => ChangeSEVolume());
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            CloseUI();
            return;
        }
        Managers.GAME.AddTouchLogList(OpenTouchCode);
        OpenUI();
    }

    public void OpenUI()
    {
        var game = Managers.GAME;
        // Showing the stored values is no change of them.
        _bgmVolumeSlider?.SetValueWithoutNotify(game.GetBGMVolume());
        _seVolumeSlider?.SetValueWithoutNotify(game.GetSEVolume());
        panel?.SetActive(true);
        Managers.UI.RegisterUI(this);
    }

    public void CloseUI()
    {
        panel?.SetActive(false);
        Managers.UI.UnregisterUI(this);
    }

    public void ChangeBGMVolume()
    {
        if (_bgmVolumeSlider is null) return;
        float volume = _bgmVolumeSlider.Value;
        Managers.GAME.SetBGMVolume(volume);
        Managers.SOUND.SetVolume(volume, ENUM.SOUND.BGM);
    }

    public void ChangeSEVolume()
    {
        if (_seVolumeSlider is null) return;
        float volume = _seVolumeSlider.Value;
        Managers.GAME.SetSEVolume(volume);
        Managers.SOUND.SetVolume(volume, ENUM.SOUND.SFX);
    }

    public void ChangeLanguage(int index)
    {
        Managers.GAME.SetSelectedLangauge(index);
        Managers.STRING.SetLanguage(index);
        SetLanguageButtons(index);
    }

    /// <summary>Every tutorial shows again at its place; the lobby's own one at once.</summary>
    public void OnReplayTutorialsClick()
    {
        TutorialUI.ForgetShownTutorials();
        CloseUI();
        var lobbyTutorial = World.FindObjectOfType<TutorialUI>();
        if (lobbyTutorial is null || !lobbyTutorial.CheckTutorialOpen())
            ToastMessage.ShowMessage(UiText.Get(UiText.TUTORIALS_REPLAYED));
    }

    public void OnQuitButtonClick()
    {
        CloseUI();
        QuitPrompt.Ask();
    }

    public void SetLanguageButtons(int selected)
    {
        for (int i = 0; i < _languageButtons.Length; i++)
        {
            var button = _languageButtons[i];
            bool isSelected = i == selected;
            button.Interactable = !isSelected;
            if (button.GetComponent<Image>() is { } image) image.Color = isSelected ? SelectedLanguageColor : OtherLanguageColor;
        }
    }
}
