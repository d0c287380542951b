using System.Globalization;

namespace Crushpit.Game.Shell;

/// <summary>
/// The timed loading bar shared by the splash and the main menu: fills over a length of scaled time, shows
/// the percentage (single precision, ties to even) before the bar, and loads the scene on the frame t reaches L.
/// </summary>
public static class LoadingBar
{
    /// <summary>The label for elapsed t of length L: "37%". Computed in single precision, ties to even.</summary>
    public static string Label(float t, float length)
    {
        float p = t / length * 100f;
        int rounded = (int)MathF.Round(p, MidpointRounding.ToEven);
        return rounded.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <param name="onFull">runs right after the load is asked for (the menu hides its banner there)</param>
    public static IEnumerator<Yield> Run(float length, Image? bar, Text? label, string sceneName, Action? onFull = null)
    {
        float t = 0f;
        while (true)
        {
            if (t >= length)
            {
                SceneFlow.Load(sceneName);
                onFull?.Invoke();
                yield break;
            }
            if (label != null) label.Value = Label(t, length);
            if (bar != null) bar.FillAmount = t / length;
            t += Time.DeltaTime;
            yield return Yield.NextFrame;
        }
    }
}
