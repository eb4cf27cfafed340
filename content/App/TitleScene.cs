using System.Numerics;
using Engine;
using Tavolen.Util;

/// <summary>
/// The title menu: one tile per mini-game, the language, music and log-in buttons, and the running bundle's
/// version (so an update shows in the window). Built in code; the pictures come from the bundle.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";

    /// <summary>Asset of the bundle that holds its version number.</summary>
    public const string VersionAsset = "version.txt";

    /// <summary>The mini-games: scene name, tile picture and label key, in menu order.</summary>
    public static readonly (string Scene, string Picture, string Key)[] Games =
    [
        ("QuizGame", "tile_quiz.png", "game.quiz"),
        ("CountGame", "tile_count.png", "game.count"),
        ("ClearGame", "tile_clear.png", "game.clear"),
        ("DragGame", "tile_drag.png", "game.drag"),
        ("OverGame", "tile_over.png", "game.over"),
    ];

    // The layout fitter covers the window with the 16:9 board, so a wider window cuts its top and bottom and a
    // narrower one its sides: everything stands inside the part a 4:3 or a 2.2:1 window still shows.
    private const float TileSpacing = 2.75f;

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = MenuBoard.HalfHeightUnits;
        cam.BackgroundColor = new Color(0.99f, 0.91f, 0.66f);
        camera.Transform.Position = new Vector3(0, 0, -10);

        // The login bridge hangs its host object under "Global".
        new SceneObject("Global");
        LoginOneKeySystem.Init();

        var canvasObject = new SceneObject("Title Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var boardObject = new SceneObject("Title Board", typeof(RectTransform));
        boardObject.Transform.SetParent(canvasObject.Transform, false);
        ((RectTransform)boardObject.Transform).SizeDelta = new Vector2(MenuBoard.ReferenceWidth, MenuBoard.ReferenceHeight);
        var fitter = boardObject.AddComponent<ModelRTFitter>();
        var board = boardObject.AddComponent<MenuBoard>();
        board.fitter = fitter;
        board.canvas = canvas;
        board.view = cam;
        board.Version = ReadVersion();

        DecodeAhead();
        Picture("Backdrop", "menu_backdrop.png", 0, 0, order: -10);
        for (var i = 0; i < Games.Length; i++)
        {
            var (sceneName, picture, key) = Games[i];
            var x = (i - 2) * TileSpacing;
            const float y = 1.0f;
            var tile = Picture("Tile " + sceneName, picture, x, y, order: 1);
            Tappable(tile);
            tile.AddComponent<SceneTile>().scene = sceneName;
            board.tiles.Add(new MenuSpot(key, x, y));
        }
        Button<LanguageButton>(board, "language", "btn_language.png", -4f);
        Button<MusicButton>(board, "music", "btn_music.png", 0f);
        Button<LoginButton>(board, "login", "btn_login.png", 4f);

        Log.Info("Title language " + TLLanguageManager.GetLanguageCode(TLLanguageManager.ContentsLanguage));
        SampleSound.StartMusic();
        SampleSound.Voice(languageChanged: false);
    }

    /// <summary>Every picture of the menu: the backdrop, the tiles, the buttons.</summary>
    public static IEnumerable<string> Pictures
    {
        get
        {
            // A plain loop: a query over the tuples would be compiled at run time, as the title is being built.
            var pictures = new List<string>(Games.Length + 4) { "menu_backdrop.png" };
            foreach (var game in Games) pictures.Add(game.Picture);
            pictures.Add("btn_language.png");
            pictures.Add("btn_music.png");
            pictures.Add("btn_login.png");
            return pictures;
        }
    }

    // Decoding the pictures and the music is most of the menu's building: they are decoded side by side first,
    // each on its own path, and the sprites and the music below take what was decoded. Uploads stay on the main
    // thread. The music is the generic one: a localized copy, if a language had one, would still be loaded as before.
    private static void DecodeAhead()
    {
        var bundle = LoadDll.dllAB;
        var work = new List<Action> { () => Resources.Load<AudioClip>(SampleSound.MusicPath) };
        if (bundle is not null)
        {
            foreach (var picture in Pictures) work.Add(() => bundle.LoadAsset<Texture>(picture));
        }
        Parallel.Invoke([.. work]);
    }

    private static void Button<T>(MenuBoard board, string what, string picture, float x) where T : Behaviour
    {
        const float y = -2.2f;
        var button = Picture("Button " + what, picture, x, y, order: 1);
        Tappable(button);
        button.AddComponent<T>();
        board.buttons.Add(new MenuSpot(what, x, y));
    }

    // The collider covers the picture, so the whole tile can be tapped.
    private static void Tappable(SceneObject obj)
    {
        var collider = obj.AddComponent<BoxCollider2D>();
        if (obj.GetComponent<SpriteRenderer>()?.Sprite is { } sprite) collider.Size = sprite.Size;
    }

    private static SceneObject Picture(string name, string picture, float x, float y, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, 0);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = LoadDll.dllAB?.LoadAsset<Sprite>(picture);
        renderer.SortingOrder = order;
        if (renderer.Sprite is null) Log.Error("Title: picture " + picture + " is missing from the bundle.");
        return obj;
    }

    /// <summary>The version text of the running bundle, or "?" when it carries none.</summary>
    public static string ReadVersion()
    {
        var asset = LoadDll.dllAB?.LoadAsset<TextAsset>(VersionAsset);
        return asset is null ? "?" : asset.Text.Trim();
    }
}
