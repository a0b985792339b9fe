/*
 * Shows a weapon's remaining time as a whole number, rewriting the text only when that number
 * changes; Bonus3DBase.StopBonus does nothing.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D;

/// <summary>The whole seconds left of a timed weapon above a character; hidden at 0.</summary>
public sealed class Bonus3DTimer : Component
{
    public Text? text;
    public int display_time = -1;
    public float time_left;

    public void SetTime(float time)
    {
        time_left = time;
        if (time <= 0f)
        {
            Object.SetActive(false);
            return;
        }
        // Halves round to the even number: 2.5 shows 2, 3.5 shows 4, and 0.4 still shows 0 until
        // time reaches zero.
        int s = (int)MathF.Round(time, MidpointRounding.ToEven);
        if (s != display_time)
        {
            display_time = s;
            if (text != null) text.Value = string.Format("{0}", s);
        }
        if (!Object.ActiveSelf) Object.SetActive(true);
    }
}

public class Bonus3DBase
{
    public static void StopBonus(CharacterController character) { }
}
