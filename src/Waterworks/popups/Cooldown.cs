using System.Collections;
using System.Globalization;
using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Popups;

/// <summary>The cool-down countdown beside a reward button, and the wall-clock arithmetic behind it.</summary>
public static class Cooldown
{
    public const int VIDEO_SECONDS = 180, SHARE_SECONDS = 3600;

    /// <summary>Whole seconds from <paramref name="since"/> to now, truncated toward zero; negative when the clock is behind it.</summary>
    public static long ElapsedSeconds(DateTimeOffset since) => (long)Math.Truncate((GameData.Now - since).TotalSeconds);

    /// <summary>"mm:ss", or "hh:mm:ss" from one hour up.</summary>
    public static string Format(int seconds) => seconds >= 3600
        ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds / 60 % 60, seconds % 60)
        : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    /// <summary>
    /// Shows the label and counts it down once a second of game time; at zero the button is
    /// enabled and the label hidden. Ends with its panel.
    /// </summary>
    public static IEnumerator countDown(Label text_change, int second, Button active_btn)
    {
        text_change.gameObject.SetActive(true);
        // Each second is counted from a deadline, so waits that end a frame late do not add up.
        double next = Time.timeAsDouble;
        while (true)
        {
            if (second <= 0)
            {
                active_btn.interactable = true;
                text_change.gameObject.SetActive(false);
                yield break;
            }
            second--;
            text_change.text = Format(second);
            next += 1;
            yield return new WaitUntil(() => Time.timeAsDouble >= next - 1e-4);
        }
    }

    /// <summary>
    /// Hides the label and, for a button that waits out a cool-down started <paramref name="elapsed"/>
    /// seconds ago, starts its countdown. A clock behind the stored time starts nothing.
    /// </summary>
    public static void Start(Component owner, Label label, Button button, long elapsed, int coolDown)
    {
        label.gameObject.SetActive(false);
        if (elapsed < 0 || !owner.gameObject.activeInHierarchy) return;
        owner.StartCoroutine(countDown(label, (int)Math.Max(0, coolDown - elapsed), button));
    }
}
