/*
 * Builds plain versions of the main menu, the level list and the daily challenge list, and the
 * controller that moves between scenes. A builder sets up a root object with a SceneController on
 * it and gives its buttons handlers; those that start a game store mode and level in GameCache
 * before calling Go. The two list screens share Screen for backdrop, title bar and back button,
 * and LevelButton for their tiles. Stars are read from GameData while the level list is being
 * built, so a list already on screen does not follow later changes.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>
/// The main menu, the level selection and the daily challenge screens, in their first form:
/// enough to move between every scene and start any mode.
/// </summary>
public static class MenuScenes
{
    static readonly Color ButtonFace = Color.Hex(0x4CC26A), ButtonEdge = Color.Hex(0x2E8A47);
    static readonly Color CardFace = Color.Hex(0x0A2440, 0.9f), CardEdge = Color.Hex(0x2E5C8C);

    public static void BuildMainMenu()
    {
        var root = TitleArt.BuildTitle(SceneNames.MainMenu);
        if (root.Find("Showcase") is { } show) show.rect.anchoredPosition = new(0, 40);
        var c = root.AddComponent<SceneController>();
        // Set once the component is already attached, which works because SceneController reads it
        // in Start and not in Awake.
        c.menuMusic = true;
        BigButton(root, "BtnPlay", "PLAY", -380, ButtonFace, ButtonEdge, () => c.Go(SceneNames.SimpleLevel));
        BigButton(root, "BtnDaily", "DAILY CHALLENGE", -540, Color.Hex(0x3AA7E8), Color.Hex(0x1F6FA8), () => c.Go(SceneNames.ChallengeLevel));
        BigButton(root, "BtnHelp", "HOW TO PLAY", -700, Color.Hex(0xF2A93B), Color.Hex(0xB8741A), () =>
        {
            GameCache.Instance.mode = 0;
            GameCache.Instance.simpleLevelSelected = 1;
            c.Go(SceneNames.GamePlay);
        });
    }

    public static void BuildSimpleLevel()
    {
        var root = Screen(SceneNames.SimpleLevel, "LEVELS", out var c, SceneNames.MainMenu);
        var stars = GameData.Instance.listLevelStars;
        // Walks to the first level without a star, which is the newest open one: stars 3, 2, 0
        // stop at level 3. The bound is tested before the array is read and holds the result at
        // 560 when the earlier levels all have stars. The last pack reads up to index 559, so the
        // list needs 560 entries.
        int newest = 1;
        while (newest < 560 && stars[newest - 1] > 0) newest++;
        var grid = new GameObject("Grid", root);
        grid.rect.Place(0.5f, 0.5f, 0, -40, 1000, 1400);
        // The pack of the newest unlocked level, sixteen buttons in a 4 × 4 grid.
        int first = (newest - 1) / 16 * 16 + 1;
        // One is subtracted before dividing so that a pack's last level stays in it: level 16
        // gives 15 / 16 = 0, pack 1, while level 20 gives 19 / 16 = 1, pack 2, whose first level
        // is 17.
        Text(root, "TxtPack", $"PACK {(newest - 1) / 16 + 1}", 56, Color.Hex(0xBFE3FF)).rect.Place(0.5f, 1, 0, -300, 800, 80);
        for (int k = 0; k < 16; k++)
        {
            // Declared inside the loop so that each click handler captures its own level;
            // capturing k would give them all its final value.
            int level = first + k;
            bool open = level <= newest;
            int row = k / 4, col = k % 4;
            // Columns are 240 apart from x = -360 and rows 260 apart from y = 420 downward, so k =
            // 5 is row 1, column 1, at (-120, 160). A locked level passes -1 stars and gets no
            // star row.
            var b = LevelButton(grid, "BtnLevel" + level, level.ToString(), new(-360 + col * 240, 420 - row * 260), open,
                open ? stars[level - 1] : -1, () =>
                {
                    GameCache.Instance.mode = 1;
                    GameCache.Instance.simpleLevelSelected = level;
                    c.Go(SceneNames.GamePlay);
                });
        }
    }

    public static void BuildChallengeLevel()
    {
        var root = Screen(SceneNames.ChallengeLevel, "DAILY CHALLENGE", out var c, SceneNames.MainMenu);
        Text(root, "TxtDay", "Eight new boards every day.", 50, Color.Hex(0xBFE3FF)).rect.Place(0.5f, 1, 0, -300, 900, 80);
        var grid = new GameObject("Grid", root);
        grid.rect.Place(0.5f, 0.5f, 0, -40, 1000, 1200);
        for (int k = 0; k < 8; k++)
        {
            int level = k + 1;
            int row = k / 2, col = k % 2;
            // Two columns of wide tiles at x -200 and 200, in four rows from y 390 down to -390.
            // The tiles are open without any condition and pass -1, so no stars appear.
            LevelButton(grid, "BtnDaily" + level, level.ToString(), new(-200 + col * 400, 390 - row * 260), true, -1, () =>
            {
                GameCache.Instance.mode = 2;
                GameCache.Instance.challengeLevelSelected = level;
                c.Go(SceneNames.GamePlay);
            }, wide: true);
        }
    }

    /// <summary>A backdrop, a title bar and a back button; Escape goes back too.</summary>
    static GameObject Screen(string name, string title, out SceneController c, string back)
    {
        var root = new GameObject(name);
        root.rect.Stretch();
        var bg = new GameObject("Background", root);
        bg.rect.Stretch();
        bg.AddComponent<GameBackground>();
        c = root.AddComponent<SceneController>();
        c.backScene = back;
        var bar = new GameObject("TitleBar", root);
        bar.rect.Place(0.5f, 1, 0, -150, 1010, 200);
        bar.AddComponent(new Image { color = CardFace, cornerRadius = 48, outline = CardEdge, outlineWidth = 4, raycastTarget = false });
        Text(bar, "TxtTitle", title, 76, Color.White).rect.Place(0.5f, 0.5f, 40, 0, 800, 120);
        // A lambda cannot capture an out parameter, so the handler holds this local copy.
        var ctl = c;
        var btnBack = new GameObject("BtnBack", bar);
        btnBack.rect.Place(0, 0.5f, 100, 0, 120, 120);
        btnBack.AddComponent(new Image { color = Color.Hex(0x1C3F66), cornerRadius = 60 });
        btnBack.AddComponent<Button>().AddListener(() => ctl.Go(back));
        BackArrow(btnBack, 22);
        return root;
    }

    /// <summary>A left-pointing arrow filling its parent button.</summary>
    public static void BackArrow(GameObject button, float size)
    {
        var arrow = new GameObject("Arrow", button);
        arrow.rect.Stretch();
        float w = size * 0.55f;
        arrow.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                dl.Line(m + new Vector2(size, 0), m - new Vector2(size, 0), w, Color.White);
                dl.Line(m - new Vector2(size + 2, 0), m + new Vector2(2, size + 2), w, Color.White);
                dl.Line(m - new Vector2(size + 2, 0), m + new Vector2(2, -size - 2), w, Color.White);
            },
        });
    }

    static void BigButton(GameObject parent, string name, string text, float y, Color face, Color edge, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, 0, y, 720, 130);
        // The lip goes in before the face so that the face covers it except for a 12-unit strip at
        // the bottom. Here y grows upward, so subtracting moves it down.
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 12 }, edge, 65) });
        go.AddComponent(new Image { color = face, cornerRadius = 65 });
        go.AddComponent<Button>().AddListener(onClick);
        Text(go, "Label", text, 60, Color.White).rect.Stretch();
    }

    /// <summary>
    /// A negative star count leaves the star row out and centres the label. Zero or more lifts the
    /// label by 20 and adds a row of three stars, which are all in the off colour at zero.
    /// </summary>
    static GameObject LevelButton(GameObject parent, string name, string text, Vector2 pos, bool open, int stars, Action onClick, bool wide = false)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, wide ? 360 : 200, 220);
        var face = open ? Color.Hex(0x1F5C94) : Color.Hex(0x16304F);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, PieceArt.Shadow, 36) });
        go.AddComponent(new Image { color = face, cornerRadius = 36, outline = open ? Color.Hex(0x4C8FD0) : Color.Hex(0x24456B), outlineWidth = 5 });
        var b = go.AddComponent<Button>();
        // The listener is attached to locked tiles too, so this flag is what keeps a locked level
        // from being started.
        b.interactable = open;
        b.AddListener(onClick);
        Text(go, "Label", text, 84, open ? Color.White : Color.Hex(0x5B7898)).rect.Place(0.5f, 0.5f, 0, stars >= 0 ? 20 : 0, 200, 110);
        if (stars >= 0)
        {
            var row = new GameObject("Stars", go);
            row.rect.Place(0.5f, 0, 0, 44, 170, 60);
            int n = stars;
            // A separate buffer for each star, created once here and reused by the draw callback.
            var buf = Enumerable.Range(0, 3).Select(_ => new Vector2[11]).ToArray();
            row.AddComponent(new Shape
            {
                draw = (dl, r, _) =>
                {
                    // The stars sit at x -52, 0 and 52. With n = 2, i = 0 and 1 are gold and i = 2
                    // keeps the off colour.
                    for (int i = 0; i < 3; i++)
                        PieceArt.Star(dl, buf[i], r.center + new Vector2((i - 1) * 52, 0), 24, i < n ? PieceArt.Gold : PieceArt.StarOff);
                },
            });
        }
        return go;
    }

    static GameObject Text(GameObject parent, string name, string text, float size, Color color)
    {
        var go = new GameObject(name, parent);
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = color;
        return go;
    }
}

/// <summary>Clears the white overlay when its scene appears, and moves on through it.</summary>
public sealed class SceneController : Component
{
    /// <summary>
    /// Null means no back key handler is pushed, as for the main menu built above; Screen fills it
    /// in for the two lists.
    /// </summary>
    public string? backScene;
    /// <summary>Only the main menu plays the menu music; the level lists keep what was playing.</summary>
    public bool menuMusic;

    protected internal override void Awake() => LoadSceneManager.Instance?.OpenScene();

    protected internal override void Start()
    {
        if (menuMusic) Services.AudioManager.Instance?.changeBackground(0);
        if (backScene != null) BackKey.Push(this, () => Go(backScene));
    }

    public void Go(string scene)
    {
        // The click sound is played here, so the buttons and the back key share it and their
        // handlers need not play it. Without a LoadSceneManager the scene changes directly, with
        // no overlay.
        Services.AudioManager.Instance?.Play(Services.SoundName.BUTTON);
        if (LoadSceneManager.Instance is { } lsm) lsm.LoadScene(scene);
        else SceneManager.LoadScene(scene);
    }
}
