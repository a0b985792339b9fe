using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Puzzles3D.Memory;

/// <summary>
/// The host at the head of the floor: a dressed preview character with a hat in its hand, playing the
/// animations the phases of a cycle ask for.
/// </summary>
public sealed class Mem3DGameMaster : Component
{
    public CustomCharacterPreview? character;
    public SceneObject? hatObject;

    Action? onRefreshed;

    public override void OnBegin()
    {
        // The preview builds a fresh model when it is refreshed: the hat moves over to every new one.
        onRefreshed ??= PlaceHat;
        if (character != null)
        {
            character.onRefreshed -= onRefreshed;
            character.onRefreshed += onRefreshed;
        }
        StartRoutine(PlaceHatAtEndOfFrame());
    }

    IEnumerator PlaceHatAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        PlaceHat();
    }

    void PlaceHat()
    {
        var model = character?.model;
        var holder = model?.weapon_holder;
        if (model == null || holder == null || hatObject == null) return;
        hatObject.SetParent(holder.Object, false);
        hatObject.Transform.LocalPosition = Vector3.Zero;
        hatObject.Transform.LocalRotation = Quaternion.Identity;
        hatObject.Transform.LocalScale = Vector3.One;
        model.AnimatorSetLayerWeight(1, 0f);
    }

    public void EnableHat(bool show) => hatObject?.SetActive(show);

    public void StartAnimation(string state) => character?.model?.AnimatorPlay(state, 0, 0f);

    public void SetBool(string name) => character?.model?.AnimatorSetBool(name, true);

    public void ResetBool(string name) => character?.model?.AnimatorSetBool(name, false);
}

/// <summary>
/// The 3-2-1 before the tiles drop: counts down on game time while it is shown, ticking at every number, then
/// raises its end and hides itself.
/// </summary>
public sealed class Mem3DCounter : Component
{
    public Text? text;
    public int from = 3;
    /// <summary>Seconds each number stands.</summary>
    public float step = 1f;
    public AudioClip? tick_clip;
    public EventList onEnd = new();
    float left;
    int shown;

    public override void OnActivated()
    {
        left = from * step;
        shown = -1;
        Show();
    }

    public override void Tick()
    {
        left -= Time.DeltaTime;
        if (left <= 0f)
        {
            Object.SetActive(false);
            onEnd.Invoke();
            return;
        }
        Show();
    }

    void Show()
    {
        int n = Math.Max(1, (int)MathF.Ceiling(left / MathF.Max(step, 1e-3f)));
        if (n == shown) return;
        shown = n;
        text?.SetNumber("{0}", n);
        SoundsManager.manager?.PlayOnce(tick_clip);
    }
}
