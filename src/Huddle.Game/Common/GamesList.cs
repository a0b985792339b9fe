using Huddle.Engine;

namespace Huddle.Game.Common;

/// <summary>The control layout that phones show for a game.</summary>
public enum GameControlType
{
    CONTROL_DISABLED = -1,
    CONTROL_BUTTON = 0,
    CONTROL_STICK = 1,
    CONTROL_STICK_AND_BUTTON = 2,
    CONTROL_BUTTONS_LEFT_RIGHT = 3,
    CONTROL_BUTTON_AND_BOMB = 4,
    CONTROL_OARS_AND_BOMB = 5,
}

/// <summary>A group of games in the menu.</summary>
public sealed class GameGroup
{
    public int id;
    /// <summary>The group button's picture.</summary>
    public Sprite? button;
    /// <summary>Text key of the group's name.</summary>
    public string title_key = "";
}

/// <summary>The game catalogue: groups and games.</summary>
public sealed class GamesList
{
    public sealed class GameInfo
    {
        public string scene = "";
        public Sprite? button;
        public GameGroup? group;
        public GameControlType controls = GameControlType.CONTROL_BUTTON;
        public bool playableInMultiplayer = true;
        public bool playableInTournament = true;
        public bool playableInBotTournament = true;
        public bool playableInTournament2x2;
        /// <summary>The game seats bots in free seats; without them the menu seats humans only.</summary>
        public bool playableWithBots = true;
        /// <summary>Text key of the game's name.</summary>
        public string title_key = "";
        /// <summary>Gold that unlocks the game in the menu; 0: free from the start.</summary>
        public int price;
    }

    public GameGroup[] groups = [];
    public GameInfo[] games = [];

    public GameInfo? GetRandomGame() => games.Length == 0 ? null : games[Rand.Index(games.Length)];

    public GameInfo? Find(string scene)
    {
        GameInfo? found = null;
        foreach (var g in games) if (g.scene == scene) found = g;
        return found;
    }

    /// <summary>The layout for phones: the last multiplayer entry with that scene, else one button.</summary>
    public GameControlType ControlsFor(string scene)
    {
        var result = GameControlType.CONTROL_BUTTON;
        foreach (var g in games)
            if (g.scene == scene && g.playableInMultiplayer) result = g.controls;
        return result;
    }
}
