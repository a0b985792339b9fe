using Huddle.Game.Shell;

namespace Huddle.Game.Content;

/// <summary>
/// The game catalogue as editor data: groups and games with scene, control layout for phones and where each
/// may be played. Each game adds its entry here when it is built.
/// </summary>
public static class Catalogue
{
    public static readonly GameGroup Sports = new() { id = 0, title_key = "Group.Sports" };
    public static readonly GameGroup Arena = new() { id = 1, title_key = "Group.Arena" };
    public static readonly GameGroup Races = new() { id = 2, title_key = "Group.Races" };
    public static readonly GameGroup Quick = new() { id = 3, title_key = "Group.Quick" };

    public static GamesList Games { get; } = new()
    {
        groups = [Sports, Arena, Races, Quick],
        games = [],
    };
}
