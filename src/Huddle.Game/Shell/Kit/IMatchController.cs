namespace Huddle.Game.Shell.Kit;

/// <summary>What the game kit asks of a game's controller: the restart menu restarts it, the countdown's end resumes it.</summary>
public interface IMatchController
{
    void Restart();
    void Resume();
}
