/*
 * Builds a complete lobby for the frame tests and gives them its panels, strings and input
 * helpers. The constructor hands LobbyWorld a callback that registers the sounds and fills both
 * language tables, then looks up each panel once. The panel properties therefore keep pointing at
 * the first scene's objects, and a test that loads the lobby again must search the world for the
 * new ones. Strings, profile and touch log are reached through the static Managers, so a test sees
 * the state of the world it has just created.
 */
using Tidecatcher.Engine;
using Tidecatcher.Game.Tests.Lobby;

namespace Tidecatcher.Game.Tests.LobbyFrame;

/// <summary>
/// The whole lobby with the game's pictures and sounds and a few strings in both languages; the
/// frame's parts found by type.
/// </summary>
sealed class FrameWorld : IDisposable
{
    public const string StartKor = "게임 시작", StartEng = "Start Game";
    public const string VolumeKor = "음량", VolumeEng = "Volume";
    public const string SentEng = "Letter sent", FailedEng = "Letter not sent", YesEng = "OK";
    public const string AppLink = "https://example.com/apps/first";

    public LobbyWorld Lobby { get; }
    public World World => Lobby.World;
    public GameWorld Game => Lobby.Game;
    public LobbyTabManager Tabs { get; }
    public BackgroundImageObjectScript Backdrop { get; }
    public OptionPanelScript Options { get; }
    public MailPanel Mail { get; }
    public MoreappPanel MoreApps { get; }
    public NewShopPanel Shop { get; }
    public NewTreasurePanel Treasures { get; }
    public NewWikiPanel Wiki { get; }

    /// <summary>
    /// The count goes into the string table as text, so a test can also pass something that is not
    /// a number.
    /// </summary>
    public FrameWorld(string appCount = "1", Action<World>? prepare = null)
    {
        Lobby = new LobbyWorld(prepare: world =>
        {
            AudioLibrary.Register(world.Resources);
            var strings = Managers.STRING;
            var eng = strings.Strings[(int)StringManager.Language.ENG];
            eng[(int)ENUM.STRING_KEY.GAME_BEGIN] = StartEng;
            eng[(int)ENUM.STRING_KEY.GAME_OPTION_VOLUME] = VolumeEng;
            eng[MailPanel.SentTextId] = SentEng;
            eng[MailPanel.SentButtonTextId] = YesEng;
            eng[MailPanel.FailedTextId] = FailedEng;
            eng[MoreappPanel.CountId] = appCount;
            eng[MoreappPanel.FirstLinkId] = AppLink;
            eng[MoreappPanel.FirstPictureId] = "Textures/MoreApps/en/varno_ad";
            strings.LoadLanguageData(new Dictionary<int, string>
            {
                [(int)ENUM.STRING_KEY.GAME_BEGIN] = StartKor,
                [(int)ENUM.STRING_KEY.GAME_OPTION_VOLUME] = VolumeKor,
            }, StringManager.Language.KOR);
            // Index 1 is English, so tests see the English texts until they choose otherwise. The
            // caller's callback runs after this and can replace any entry set above.
            Managers.GAME.SetSelectedLangauge(1);
            prepare?.Invoke(world);
        });
        Tabs = Find<LobbyTabManager>();
        Backdrop = Find<BackgroundImageObjectScript>();
        Options = Find<OptionPanelScript>();
        Mail = Find<MailPanel>();
        MoreApps = Find<MoreappPanel>();
        Shop = Find<NewShopPanel>();
        Treasures = Find<NewTreasurePanel>();
        Wiki = Find<NewWikiPanel>();
    }

    /// <summary>
    /// Throws while the world is being built, so a missing panel is reported by its type name and
    /// not as a null further on.
    /// </summary>
    T Find<T>() where T : Component => World.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " missing");

    /// <summary>The profile's touch codes; the first is the stage map's choice of the next stage when the lobby opens.</summary>
    public List<int> TouchLog => Managers.GAME.touchLogList;

    /// <summary>
    /// The list grows over the world's life; a test takes the count first and skips that many to
    /// see what one action played.
    /// </summary>
    public List<string> Effects() =>
        ((SilentAudioBackend)World.Audio).OneShots.Select(s => s.clip.Name).ToList();

    public Button TabButton(int tab) => Tabs.BtnRect[tab].GameObject.GetComponent<Button>()!;

    public void Click(Component target) => Lobby.Click(target);

    public void Step(int frames = 1) => World.Run(frames, LobbyWorld.Frame);

    public void Dispose() => Lobby.Dispose();
}
