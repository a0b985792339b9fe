using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Puzzles3D.Memory;

/// <summary>
/// One square of the floor: plain, showing its icon, or dropped out. The floor body and the icon are switched on
/// and off; a copy of the body sinks away when the tile drops, so the fall can be seen.
/// </summary>
public sealed class Mem3DTileObject : Component
{
    public enum TileState { STATE_NORMAL = 0, STATE_ICON = 1, STATE_HIDDEN = 2 }

    public SceneObject? meshObject;
    public ShapeRenderer? spriteRenderer;
    public ParticleSystem? psNormal, psHidden, psIcon;
    public Game3DMemory? game;
    public (int x, int y) pos;
    public int icon;
    public TileState state { get; private set; }

    /// <summary>The sinking copy of the body, shown from a drop until it is out of sight.</summary>
    public SceneObject? fallingObject;
    public float fall_time = 1.2f, fall_depth = 30f;
    float falling = -1f;

    public void Init(Game3DMemory game, (int x, int y) pos, float size)
    {
        Transform.LocalScale = new Vector3(size, 1f, size);
        this.game = game;
        this.pos = pos;
        icon = 0;
    }

    public void Show(TileState state, Sprite? icon)
    {
        this.state = state;
        switch (state)
        {
            case TileState.STATE_NORMAL:
                meshObject?.SetActive(true);
                spriteRenderer?.Object.SetActive(false);
                psNormal?.Play();
                StopFalling();
                break;
            case TileState.STATE_ICON:
                meshObject?.SetActive(true);
                if (spriteRenderer != null)
                {
                    spriteRenderer.Sprite = icon;
                    spriteRenderer.Object.SetActive(true);
                }
                StopFalling();
                break;
            case TileState.STATE_HIDDEN:
                meshObject?.SetActive(false);
                spriteRenderer?.Object.SetActive(false);
                psHidden?.Play();
                StartFalling();
                break;
        }
    }

    public void PlayShowEffect() => psIcon?.Play();

    void StartFalling()
    {
        if (fallingObject == null) return;
        falling = 0f;
        fallingObject.Transform.LocalPosition = Vector3.Zero;
        fallingObject.SetActive(true);
    }

    void StopFalling()
    {
        falling = -1f;
        fallingObject?.SetActive(false);
    }

    public override void Tick()
    {
        if (falling < 0f || fallingObject == null) return;
        // On real time: a drop that ends the round still plays out while the game stands.
        falling += Time.UnscaledDeltaTime;
        float k = falling / fall_time;
        if (k >= 1f)
        {
            StopFalling();
            return;
        }
        fallingObject.Transform.LocalPosition = new Vector3(0f, -fall_depth * k * k, 0f);
    }
}
