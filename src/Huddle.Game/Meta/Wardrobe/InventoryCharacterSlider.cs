using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Meta.Wardrobe;

/// <summary>
/// The four seat characters on an ellipse, turned by dragging. A release snaps to the character nearest the front,
/// whose whole profile then moves into seat 0 (the others rotate with it), and the colour rotation turns by the
/// same step, so the chosen character keeps its colour.
/// </summary>
public sealed class InventoryCharacterSlider : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float sensetivity = 1f;
    public float radiusX = 150f, radiusY = 100f;
    public float scaleMax = 4f, scaleMin = 2f;
    public float angleOffset = -25f;
    public float alphaMax = 1f, alphaMin = 0f;
    public float titlesPosMax = 170f, titlesPosMin = 100f;
    /// <summary>Degrees a second of the settling turn; the wardrobe tunes it well above the slow default.</summary>
    public float smoothSpeed = 3f;
    public Transform[] charactersHolders = [];
    public AnimatedCharacterMenu?[] charactersModels = [];
    public Graphic?[] charactersTitles = [];
    public EventList<int> onCharacterChanged = new();
    public EventList onBeginDrag = new(), onEndDrag = new();
    public float dx;
    public Vector2 startPos;
    public int curCharacter;
    public float currentPos;

    public override void OnBegin() => UpdateCharactersPos(false);

    public override void Tick()
    {
        if (MathF.Abs(dx - currentPos) >= 0.01f) UpdateCharactersPos(true);
    }

    public void SetTitlePosMin(float v) { titlesPosMin = v; UpdateCharactersPos(false); }
    public void SetTitlePosMax(float v) { titlesPosMax = v; UpdateCharactersPos(false); }

    /// <summary>Draws the carousel at <see cref="dx"/> steps, turning toward it by the settling speed when smooth.</summary>
    public void UpdateCharactersPos(bool smooth)
    {
        float target = dx * 90f;
        currentPos = smooth ? Mathx.MoveTowardsAngle(currentPos, target, smoothSpeed * Time.UnscaledDeltaTime) : target;
        int n = charactersHolders.Length;
        for (int k = 0; k < n; k++)
        {
            float off = angleOffset * Mathx.Deg2Rad;
            float a = off + currentPos * Mathx.Deg2Rad + k * 2f * MathF.PI / n - MathF.PI / 2f;
            float z = (MathF.Sin(a - off) + 1f) / 2f;
            var h = charactersHolders[k];
            h.LocalPosition = new Vector3(radiusX * MathF.Cos(a), radiusY * MathF.Sin(a), h.LocalPosition.Z);
            if (k < charactersModels.Length && charactersModels[k] is { } m)
            {
                m.SetOffset(0f, 0f, 4f * z);
                m.Transform.LocalScale = new Vector3(Mathx.Lerp(scaleMax, scaleMin, z));
            }
            if (k < charactersTitles.Length && charactersTitles[k] is { } t)
            {
                t.Color = t.Color.WithAlpha(Mathx.Lerp(alphaMax, alphaMin, z));
                var p = t.Transform.LocalPosition;
                t.Transform.LocalPosition = new Vector3(p.X, Mathx.Lerp(titlesPosMax, titlesPosMin, z), p.Z);
            }
        }
    }

    bool Local(PointerEvent e, out Vector2 local)
    {
        local = default;
        var parent = Transform.Parent?.Object.Rect();
        return parent != null && parent.ScreenToLocal(e.Position, out local);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Local(e, out var p)) startPos = p;
        dx = curCharacter;
        UpdateCharactersPos(false);
        onBeginDrag.Invoke();
    }

    public void OnDrag(PointerEvent e)
    {
        if (!Local(e, out var p)) return;
        dx = (p.X - startPos.X) * sensetivity + curCharacter;
        UpdateCharactersPos(false);
    }

    public void OnEndDrag(PointerEvent e) => Release();

    /// <summary>The release: the character nearest the front becomes seat 0 with all its looks.</summary>
    public void Release()
    {
        float rounded = MathF.Round(dx, MidpointRounding.ToEven);
        int c = (((int)rounded % 4) + 4) % 4;
        curCharacter = c;
        int o = (4 - c) % 4;
        PlayerData.player_colour.value = PlayerData.GetColourIndexByOffset(o);
        for (int s = 0; s < 4; s++)
        {
            PlayerData.GetPlayerData(s).MakeCopy();
            PlayerData.GetModularInfo(s).MakeCopy();
        }
        for (int i = 0; i < 4; i++)
        {
            int from = (i + o) % 4;
            PlayerData.GetPlayerData(i).RestoreFromCopy(PlayerData.GetPlayerData(from));
            PlayerData.GetModularInfo(i).RestoreFromCopy(PlayerData.GetModularInfo(from));
        }
        onCharacterChanged.Invoke(0);
        dx -= rounded;
        UpdateCharactersPos(false);
        curCharacter = 0;
        dx = 0f;
        UpdateCharactersPos(true);
        onEndDrag.Invoke();
    }

    /// <summary>A step by keys or pad: the carousel turns one character round at the settling speed, then releases.</summary>
    public void Step(int direction)
    {
        if (stepping) return;
        stepping = true;
        dx = curCharacter + Math.Sign(direction);
    }

    bool stepping;

    public override void LateTick()
    {
        // The characters stand in the air before the camera: each one's shadow falls at its own feet.
        foreach (var m in charactersModels)
            if (m?.preview_model?.model?.GetComponent<BlobShadow>() is { } shadow) shadow.GroundHeight = m.Transform.Position.Y;
        if (!stepping || MathF.Abs(Mathx.DeltaAngle(currentPos, dx * 90f)) > 0.5f) return;
        stepping = false;
        Release();
    }
}
