/*
 * Covers scene changes with a white overlay whose opacity two coroutines drive through alpha.
 * LoadScene fades it in and switches scene once it is opaque; the new scene must then call
 * OpenScene, as GamePlaySceneController does in Awake, or the overlay stays up. The closing and
 * opening flags each keep their own fade from being started twice.
 */
using System.Collections;
using Waterworks.Engine;

namespace Waterworks.Scenes;

/// <summary>
/// Every scene change a player makes fades a white overlay in, loads the scene when it is
/// opaque, and the new scene's controller fades it out again.
/// </summary>
public sealed class LoadSceneManager : Component
{

    public static LoadSceneManager? Instance => Live<LoadSceneManager>.Instance;

    /// <summary>
    /// Alpha per second: at 3, a full fade in takes about a third of a second.
    /// </summary>
    public float speed = 3f;
    public Image? transitionImage;
    public float alpha;
    public bool closing;
    public bool opening;
    public string nextSceneName = "";

    protected override void Awake()
    {
        Live<LoadSceneManager>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Live<LoadSceneManager>.Release(this);
    }

    public void LoadScene(string name)
    {
        // While a fade in is running, further requests are dropped, so the first scene name wins.
        if (closing) return;
        alpha = 0;
        closing = true;
        nextSceneName = name;
        Show(0);
        StartCoroutine(playCloseEffect());
    }

    IEnumerator playCloseEffect()
    {
        while (true)
        {
            // Tested before alpha is raised, so the fully opaque overlay gets a frame of its own
            // before the load begins.
            if (alpha >= 1)
            {
                SceneManager.LoadScene(nextSceneName);
                closing = false;
                yield break;
            }
            alpha += speed * Time.deltaTime;
            SetOpacity(Math.Min(alpha, 1));
            yield return null;
        }
    }

    public void OpenScene()
    {
        if (opening) return;
        alpha = 1;
        opening = true;
        Show(1);
        StartCoroutine(playOpenEffect());
    }

    IEnumerator playOpenEffect()
    {
        while (true)
        {
            // Ends at 0.1 instead of 0, so from 1 at speed 3 it takes about 0.3 seconds. The last
            // step has already set the opacity to 0, and deactivating the overlay lets taps
            // through again.
            if (alpha <= 0.1f)
            {
                opening = false;
                transitionImage?.gameObject.SetActive(false);
                yield break;
            }
            alpha -= speed * Time.deltaTime;
            SetOpacity(alpha > 0.1f ? alpha : 0);
            yield return null;
        }
    }

    void Show(float opacity)
    {
        // Without an image the fades still run unseen, and the scene still changes.
        if (transitionImage is null) return;
        transitionImage.gameObject.SetActive(true);
        SetOpacity(opacity);
    }

    void SetOpacity(float a)
    {
        if (transitionImage != null) transitionImage.color = new Color(1, 1, 1, a);
    }

    /// <summary>The overlay: full canvas, on top of everything, swallowing taps while it shows.</summary>
    public static LoadSceneManager Create(GameObject parent)
    {
        var go = new GameObject("LoadSceneManager", parent);
        go.rect.Stretch();
        var overlay = new GameObject("Transition", go);
        overlay.rect.Stretch(-200, -200, -200, -200);
        var img = overlay.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0);
        // Inactive until Show is called, because even a transparent overlay would swallow taps.
        overlay.SetActive(false);
        var m = go.AddComponent<LoadSceneManager>();
        m.transitionImage = img;
        return m;
    }
}
