using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>
/// The car race: three laps round a closed track, the first car home wins. In a tournament the race goes on until
/// one car is left and the finishing order gives the places. The combat race runs on it unchanged.
/// </summary>
public sealed class GameRace : Match2D
{
    public const int max_laps = 3;
    public ControlStick?[] controls = new ControlStick?[4];
    public RaceCars?[] players = new RaceCars?[4];
    public SceneObject?[] checkpoints_holder = new SceneObject?[4];
    public RaceAICheckpoint?[]?[] ai_checkpoints = new RaceAICheckpoint?[]?[4];
    public int players_left_to_finish;
    public WinScreen? finished_screen;
    public AudioClip? sound_finish;

    /// <summary>Raised at the end of every restart; the combat race's boxes, bullets and mines clear themselves.</summary>
    public static event Action? on_restart;

    public static void ResetStatics() => on_restart = null;

    protected override void OnMatchBegin()
    {
        ai_checkpoints = new RaceAICheckpoint?[]?[4];
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            if (!IsBot(i))
            {
                // Emotions show only over bots.
                players[i]?.HideEmotions();
                continue;
            }
            var holder = i < checkpoints_holder.Length ? checkpoints_holder[i] : null;
            ai_checkpoints[i] = holder != null ? [.. holder.GetComponentsInChildren<RaceAICheckpoint>()] : [];
            controls[i]?.DisableWheel();
            // The stick shows its base again whenever the game stands still; a bot's stick stays out of sight.
            controls[i]?.Object.SetActive(false);
        }
    }

    protected override void OnRestart()
    {
        int n = Playing;
        for (int id = 0; id < n; id++)
        {
            var car = players[id];
            if (car == null) continue;
            car.SetPlayerId(id);
            car.Restart();
            car.score = 0;
            int seat = id;
            car.on_finished = () => PlayerFinished(seat);
            car.Enabled = true;
            if (controls[id] != null) controls[id]!.Enabled = true;
        }
        for (int id = n; id < 4; id++) players[id]?.Hide();
        players_left_to_finish = n;
        finished_screen?.HideAll();
        on_restart?.Invoke();
    }

    public override void Tick()
    {
        if (!Running) return;
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var car = SteeredBy(controls, players, i, out var stick);
            if (car == null || !car.Enabled) continue;
            if (IsBot(i))
            {
                car.SetAIInput(ai_checkpoints[i]);
                stick?.SetAngle(car.Heading);
            }
            else if (stick != null) car.SetInput(stick.is_controlled, stick.angle);
        }
    }

    void PlayerFinished(int id)
    {
        var car = players[id];
        if (car == null) return;
        car.score++;
        if (car.score != max_laps)
        {
            if (sound_finish != null) SoundsManager.manager?.PlayOnce(sound_finish);
            return;
        }
        int winner = id;
        if (Setup.Tournament)
        {
            var results = Results;
            players_left_to_finish--;
            results[id] = players_left_to_finish;
            car.SetInput(false, car.Heading);
            car.Enabled = false;
            if (controls[id] != null) controls[id]!.Enabled = false;
            finished_screen?.ShowWinner(id);
            if (players_left_to_finish > 1) return;
            int best = 0;
            winner = 0;
            for (int i = 0; i < Playing; i++)
                if (results[i] > best) { best = results[i]; winner = i; }
        }
        EndWithWinner(winner);
    }
}
