namespace Huddle.Game.Games.Runners2D.Shared;

/// <summary>
/// The team ring of a two-against-two match after a restart: it waits three flash periods, then fades in over
/// three seconds and stays. The piece keeps the count and the time in its own fields.
/// </summary>
public static class TeamOverlayFlash
{
    public const float FlashCount = 3f;
    public const float FadeSeconds = 3f;

    /// <summary>One frame; returns the ring's alpha while it fades in, null while there is nothing to paint.</summary>
    public static float? Step(ref float count, ref float time, float flashTime, float dt)
    {
        if (count < FlashCount)
        {
            time += dt;
            if (time > flashTime)
            {
                time = 0f;
                count += 1f;
            }
            return null;
        }
        if (time >= FadeSeconds) return null;
        time += dt;
        return Math.Min(1f, time / FadeSeconds);
    }
}
