using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Games.FlowFixture.Reader;

// A game piece that takes the setup from the scene flow instead of its match (caught, a lambda's read too) beside the
// scene flow's helpers that a game may use (passed over).
public static class ReadsTheFlow
{
    public static int Seats() => LevelSelection.players_count;
    public static Func<bool> Bots() => () => LevelSelection.ai_mode;
    public static float Skill() => LevelSelection.SkillParam(1f, 2f, 3f);
    // A constant: the compiled code holds only its text, the sources show it.
    public static string Menu() => LevelSelection.MainScene;

    public static int Helpers()
    {
        LevelSelection.InitLocalizationOnce([]);
        LevelSelection.ShowGroup(null, true);
        return LevelSelection.Curtain != null ? LevelSelection.IgnoresFocusLoss : 0;
    }
}
