using System.Collections;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Shell.Flow;

/// <summary>
/// The first scene's loader: loads build index 1 in the background behind a bar that needs loadTimeout
/// seconds to fill, raises its two timed steps, then lets the loaded scene activate. All on real time.
/// </summary>
public sealed class Preloader : Component
{
    public Image? progress;
    public RectTransform? progressIndicator;
    public Text? progressTextValue;
    public SceneObject? progressNotZero;
    public readonly EventList onLoadComplete = new();
    public readonly EventList onFinalComplete = new();
    public float loadTimeout = 2f;
    public float beforeFinalTimeout = 3f;
    public float finalTimeout = 1.5f;

    /// <summary>
    /// What the menu's first build would make the first time (shared kits, their lazily made meshes and
    /// animations), made here a step a frame while the full bar waits, so the hand-over frame does not make it.
    /// </summary>
    public static IReadOnlyList<Action> ReadAhead { get; set; } = [];

    /// <summary>The value the bar shows, from -0.3 to 1.</summary>
    public float Displayed { get; private set; } = -0.3f;

    public override void OnCreate() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return null;
        for (int i = 0; i < 11; i++) yield return Wait.RealSeconds(0.1f);
        var load = SceneManager.LoadSceneAsync(1);
        if (load == null) yield break;
        load.AllowSceneActivation = false;
        Displayed = -0.3f;
        while (!load.IsDone)
        {
            float aim = load.Progress >= 0.89f ? 1f : load.Progress;
            Displayed = Mathx.MoveTowards(Displayed, aim, Time.UnscaledDeltaTime / MathF.Max(0.001f, loadTimeout));
            if (progress != null) progress.FillAmount = Displayed;
            int pct = (int)MathF.Round(MathF.Max(0f, Displayed) * 100f);
            if (pct >= 1)
            {
                if (progressTextValue != null) progressTextValue.Value = Log.Format("{0:00}", [pct]);
                if (progressNotZero != null && !progressNotZero.ActiveSelf) progressNotZero.SetActive(true);
            }
            if (progressIndicator != null)
            {
                var a = new Vector2(Displayed, 1f);
                progressIndicator.AnchorMin = a;
                progressIndicator.AnchorMax = a;
            }
            if (Displayed >= 1f)
            {
                yield return Wait.RealSeconds(0.1f);
                break;
            }
            yield return null;
        }
        onLoadComplete.Invoke();
        // The read-ahead's frames count towards the wait, which stays as long.
        float waited = 0f;
        foreach (var step in ReadAhead)
        {
            try { step(); }
            catch (Exception ex) { Log.Warning("read-ahead step failed: {0}", ex.Message); }
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        yield return Wait.RealSeconds(MathF.Max(0f, beforeFinalTimeout - waited));
        onFinalComplete.Invoke();
        yield return Wait.RealSeconds(finalTimeout);
        load.AllowSceneActivation = true;
        StopAllRoutines();
    }
}
