using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Game3D.Characters;

/// <summary>
/// The gold counter: counts up to a new value within about two thirds of a second (real time), shows the run's
/// gold plus the stored gold, and sends coins flying into itself.
/// </summary>
public sealed class IslandScoresValue : Component
{
    public Text? text;
    public Template? effect_coins_template;
    public Transform? effect_holder;
    public int effect_coins_count = 5;
    public float effect_coins_timeout = 0.3f;
    public bool show_summ = true;
    public float display_value;
    public int display_value_int;
    public int target_value;
    public float speed = 1f;

    public int value
    {
        set
        {
            if (value < 1)
            {
                UpdateValue(value);
                display_value_int = target_value = value;
                display_value = value;
                return;
            }
            target_value = value;
            speed = CountingNumber.SpeedFor(value, display_value);
        }
    }

    public override void Tick()
    {
        if (CountingNumber.Step(ref display_value, ref display_value_int, target_value, speed)) UpdateValue(display_value_int);
    }

    public void UpdateValue(int v)
    {
        if (text == null) return;
        int total = show_summ ? (int)Math.Clamp((long)v + PlayerData.gold.value, int.MinValue, int.MaxValue) : v;
        text.SetNumber("{0}", total);
    }

    /// <summary>Coins one after the other from a point in the counter's local rectangle space.</summary>
    public void ShowEffectRecieve(Vector3 from)
    {
        if (effect_coins_count > 0 && effect_coins_template != null) StartRoutine(Coins(from));
    }

    IEnumerator Coins(Vector3 from)
    {
        for (int i = 0; i < effect_coins_count; i++)
        {
            var holder = (effect_holder ?? Transform).Object;
            var o = SceneObject.Instantiate(effect_coins_template!, holder);
            o.GetComponent<EffectCoins>()?.Init(from, Transform.Position, true);
            yield return Wait.RealSeconds(effect_coins_timeout);
        }
    }
}
