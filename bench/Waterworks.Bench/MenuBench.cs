using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;

namespace Waterworks.Bench;

/// <summary>The level selection: building its 560 tiles, a frame while the pages glide, and one focus move.</summary>
static class MenuBench
{
    static HeadlessHost LevelsOpen()
    {
        var host = new HeadlessHost();
        GameBoot.RegisterScenes();
        GameData.Instance.LoadData();
        var stars = GameData.Instance.listLevelStars;
        stars.Clear();
        for (int i = 0; i < 560; i++) stars.Add(1 + i % 3);
        GameCache.Instance.simpleLevelSelected = 280;
        return host;
    }

    public static Action Build()
    {
        var host = LevelsOpen();
        host.engine.LoadSceneNow(SceneNames.SimpleLevel);
        int tiles = host.engine.Find(SceneNames.SimpleLevel)?.GetComponent<SimpleLevelSceneController>()?.tiles.Count(t => t != null) ?? 0;
        if (tiles != 560) throw new InvalidOperationException($"the level selection built {tiles} tiles, not 560");
        return () => host.engine.LoadSceneNow(SceneNames.SimpleLevel);
    }

    /// <summary>Update and draw list of one frame with the view between two pages, as during a glide.</summary>
    public static Action GlideFrame()
    {
        var host = LevelsOpen();
        host.engine.LoadSceneNow(SceneNames.SimpleLevel);
        host.Step(2);
        var pages = host.engine.Find("ScrollView")!.GetComponent<ScrollviewLevelController>()!;
        var dl = new DrawList();
        int k = 0;
        return () =>
        {
            // Between pages 17 and 18, never settling, so every frame draws two pages.
            pages.lerp = false;
            pages.content.anchoredPosition = new(-600 - 1100 * 17 - 300 - (k++ & 63), 0);
            host.engine.Tick(1f / 60);
            host.engine.BuildDrawList(dl);
        };
    }

    /// <summary>One arrow key on the page: the reachable buttons found, the nearest one ahead chosen.</summary>
    public static Action FocusMove()
    {
        var host = LevelsOpen();
        host.engine.LoadSceneNow(SceneNames.SimpleLevel);
        host.Step(30);
        var keys = new[] { Key.Down, Key.Up };
        int k = 0;
        return () =>
        {
            host.engine.PushKey(keys[k++ & 1]);
            host.engine.Tick(1f / 60);
        };
    }
}
