using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>
/// The bot of a mallet: every frame it either lines up behind the puck and strikes towards the target goal,
/// or guards a point between the centre and its own goal, and moves there at its skill's speed.
/// </summary>
public sealed partial class AirhockeyPlayer
{
    public float ai_velocity => Match2D.SetupOf(game).Pick(seat, 150f, 300f, 500f);

    Vector3 LocalPos => _rct_transform.LocalPosition;

    public void SetAIInput(Vector3 ball, Vector3 ball_speed, Vector3 gate)
    {
        float half = radius * 0.5f;
        if (min_x - half <= ball.X && ball.X <= max_x + half) SetAIInputAttack(ball, ball_speed, gate);
        else SetAIInputDefence(ball, ball_speed, gate);
    }

    public void SetAIInputAttack(Vector3 ball, Vector3 ball_speed, Vector3 gate) => MoveAI(GetAIAttackPos(ball, ball_speed, gate));

    public void SetAIInputDefence(Vector3 ball, Vector3 ball_speed, Vector3 gate) => MoveAI(GetAIDefencePos(ball, ball_speed, gate));

    public Vector3 GetAIAttackPos(Vector3 ball, Vector3 ball_speed, Vector3 gate)
    {
        var me = LocalPos;
        float d1 = (me - gate).Length();
        float d2 = (me - ball).Length();
        float d3 = (ball - gate).Length();
        Vector3 target;
        if (MathF.Abs(d1 - (d2 + d3)) > 10f)
        {
            var away = ball - gate;
            float len = away.Length();
            target = len > Mathx.Epsilon ? ball + away / len * 100f : ball;
        }
        else target = ball;
        // The puck runs away from the target goal and we are on the goal's side of it: go round, not through.
        bool leaving = Mathx.Sign((ball - gate).X) == Mathx.Sign(ball_speed.X);
        bool goalSide = gate.X < 0f ? me.X < ball.X : me.X > ball.X;
        if (leaving && goalSide) target.Y = -ball.Y;
        return target;
    }

    public Vector3 GetAIDefencePos(Vector3 ball, Vector3 ball_speed, Vector3 gate)
    {
        var p = -gate / 2f;
        if (MathF.Abs(p.X) < MathF.Abs(ball.X) && Mathx.Sign(ball.X) == Mathx.Sign(p.X))
            p.X = ball.X + Mathx.Sign(ball.X) * 30f;
        return new Vector3(p.X, ball.Y * 0.25f, p.Z);
    }

    public void MoveAI(Vector3 tpos)
    {
        var me = LocalPos;
        SetPos(Mathx.MoveTowards(me, tpos, ai_velocity * Time.DeltaTime));
    }
}
