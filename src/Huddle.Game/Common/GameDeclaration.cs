namespace Huddle.Game.Common;

/// <summary>
/// One game as it declares itself in its own folder: its catalogue entry (which names its scene), the builder of
/// that scene, the stem of its language files (content/lang/&lt;lang&gt;.&lt;texts&gt;.json) and, where it keeps
/// statics of its own, how a new run puts them back.
/// </summary>
public sealed record GameDeclaration(GamesList.GameInfo Info, Action Build, string Texts, Action? ResetStatics = null)
{
    public string Scene => Info.scene;
}

/// <summary>The groups of the catalogue, in menu order.</summary>
public static class GameGroups
{
    public static readonly GameGroup Sports = new() { id = 0, title_key = "Group.Sports" };
    public static readonly GameGroup Arena = new() { id = 1, title_key = "Group.Arena" };
    public static readonly GameGroup Races = new() { id = 2, title_key = "Group.Races" };
    public static readonly GameGroup Quick = new() { id = 3, title_key = "Group.Quick" };

    public static GameGroup[] All => [Sports, Arena, Races, Quick];
}
