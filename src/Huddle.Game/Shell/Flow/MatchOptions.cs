namespace Huddle.Game.Shell.Flow;

/// <summary>Match setup given on the command line, applied through LevelSelection's setters before the first scene.</summary>
public static class MatchOptions
{
    /// <param name="players">1 to 4, or -1 to keep the default.</param>
    /// <param name="botsFrom">First bot seat (0 puts bots in every seat); -1 or at least players means no bots.</param>
    /// <param name="skill">"easy", "normal", "hard" or null.</param>
    public static void Apply(int players, int botsFrom, string? skill)
    {
        var setters = new LevelSelection();
        if (players > 0)
        {
            setters.SetPlayersCount(players);
            if (botsFrom >= 0 && botsFrom < players) setters.SetAICount(botsFrom);
        }
        else if (botsFrom >= 0)
        {
            if (botsFrom < LevelSelection.players_count) setters.SetAICount(botsFrom);
            else LevelSelection.ai_mode = false;
        }
        switch (skill)
        {
            case "easy": LevelSelection.SetAISkill(LevelSelection.AISkill.EASY); break;
            case "normal": LevelSelection.SetAISkill(LevelSelection.AISkill.NORMAL); break;
            case "hard": LevelSelection.SetAISkill(LevelSelection.AISkill.HARD); break;
        }
    }
}
