using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>
/// Builds the splash scene by code: camera, a canvas with the sky, the title logo and the loading
/// plate, and the controller that takes the game to the lobby.
/// </summary>
public static class SplashSceneBuilder
{
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);
    public const string BackgroundPath = "Textures/Lobby/back_2";
    public const int LogoStringId = (int)ENUM.STRING_KEY.GAME_IMAGE_BEGIN;
    public const int LoadingStringId = (int)ENUM.STRING_KEY.GAME_IMAGE_LOADING_TXT;

    public static void Register(World world) => world.Scenes.Register(SplashScene.SceneName, () => Build());

    /// <param name="showLogo">false leaves the logo inactive, so start-up runs without logo and fades</param>
    public static SplashScene Build(bool showLogo = true)
    {
        PopupManager.Create();
        using var _ = World.Current.BeginBuild();
        // Everything wakes when the scope ends, the controller first: its Init is the registry's
        // first use, and by then the canvas its fade overlay goes on exists.
        var scene = new GameObject(SplashScene.SceneName).AddComponent<SplashScene>();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromHex(0x6CC4F2);

        var canvas = UIFactory.CreateCanvas("SplashCanvas", sortingOrder: 0, referenceResolution: ReferenceResolution);
        canvas.GameObject.AddComponent<CanvasExpand>();

        var sky = UIFactory.CreateImage(canvas.Transform, "Background", ReferenceResolution, Color.White);
        sky.Sprite = Resources.Load<Sprite>(BackgroundPath);
        sky.RaycastTarget = false;
        if (sky.Sprite is null) sky.Color = cam.BackgroundColor;
        else sky.GameObject.AddComponent<CoverFit>();

        var logo = UIFactory.CreateImage(canvas.Transform, "Logo", new Vector2(760f, 300f), Color.White);
        logo.RectTransform.AnchoredPosition = new Vector2(0f, 50f);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        logo.GameObject.AddComponent<LocalizedSprite>()._stringIndex = LogoStringId;

        var loading = UIFactory.CreateImage(logo.Transform, "Loading", new Vector2(360f, 80f), Color.White);
        loading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, -130f), new Vector2(360f, 80f), new Vector2(0.5f, 0.5f));
        loading.PreserveAspect = true;
        loading.RaycastTarget = false;
        loading.GameObject.AddComponent<LocalizedSprite>()._stringIndex = LoadingStringId;

        if (!showLogo) logo.GameObject.SetActive(false);
        scene.logoImage = logo.GameObject;
        return scene;
    }
}
