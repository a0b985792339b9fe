using System.Collections;
using Huddle.Engine;

namespace Huddle.Game.Shell.Flow;

/// <summary>One look of the loading curtain: a child of the curtain, driven with t from 0 to 1 (closing) or 1 to 0 (opening).</summary>
public class SceneLoadingEffectBase : Component
{
    public float show_time = 1f;
    public float timeout => show_time;

    public virtual void SetTime(bool show, float t) { }
    public virtual void Init(bool show) { }
}

/// <summary>
/// The loading curtain: one object kept across scenes. DoShow closes it with a chosen look and runs an
/// action when closed; DoHide opens it and deactivates it at the end. Runs on real time.
/// </summary>
public sealed class SceneLoadingEffect : Component
{
    public SceneLoadingEffectBase[] effects = [];
    public SceneLoadingEffectBase? target;
    public float time;
    public bool mode_show = true;
    public Action? on_end;

    /// <summary>Marks itself to survive scene changes and starts uncovered.</summary>
    public override void OnBegin()
    {
        SceneObject.KeepAcrossScenes(Object);
        if (target == null) Object.SetActive(false);
    }

    public void DoShow(Action? end, int effect_index)
    {
        foreach (var e in effects) if (e != null) e.Object.SetActive(false);
        if (effects.Length == 0)
        {
            Log.Error("Loading curtain has no looks");
            end?.Invoke();
            return;
        }
        if (effect_index < 0 || effect_index >= effects.Length)
        {
            Log.Warning("Loading curtain look {0} does not exist; look 0 is used", effect_index);
            effect_index = 0;
        }
        target = effects[effect_index];
        mode_show = true;
        time = 0f;
        target.Object.SetActive(true);
        Object.SetActive(true);
        target.Init(true);
        on_end = end;
    }

    public void DoHide(Action? end)
    {
        Object.SetActive(true);
        mode_show = false;
        time = 0f;
        on_end = end;
        StartRoutine(ResetAtEndOfFrame());
    }

    IEnumerator ResetAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        target?.Init(mode_show);
        time = 0f;
    }

    public override void Tick()
    {
        if (target == null)
        {
            // Never closed: nothing to show while opening, so end uncovered at once.
            if (!mode_show) Finish();
            return;
        }
        time += Time.UnscaledDeltaTime / Math.Max(0.0001f, target.show_time);
        target.SetTime(mode_show, mode_show ? time : 1f - time);
        if (time >= 1f)
        {
            time = 1f;
            Finish();
        }
    }

    void Finish()
    {
        var end = on_end;
        on_end = null;
        end?.Invoke();
        if (!mode_show) Object.SetActive(false);
    }

    /// <summary>True while the curtain closes for an action that has not run yet (a further scene change).</summary>
    public bool IsClosingForAction => Object.ActiveInHierarchy && mode_show && on_end != null;

    /// <summary>True while the curtain covers or is covering the screen.</summary>
    public bool IsCovering => Object.ActiveInHierarchy && mode_show;
}

/// <summary>A look that plays an animator trigger and only waits its show time.</summary>
public sealed class SceneLoadingEffectAnimation : SceneLoadingEffectBase
{
    public Action<string>? animator;
    public string trigger_show = "show";
    public string trigger_hide = "hide";

    public override void Init(bool show)
    {
        var trigger = show ? trigger_show : trigger_hide;
        Log.Info("TransitionAnimation Trigger: {0}", trigger);
        animator?.Invoke(trigger);
    }
}
