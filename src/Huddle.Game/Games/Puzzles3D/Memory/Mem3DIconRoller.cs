/*
 * Turns the game's events into reel motion: initialising blanks the slots, a roll start hands over
 * the icons, target and duration, and a selection shows the marker. In between, Tick advances
 * time, the fraction of the current step done, and counts rollTimeOut down. When the fraction
 * passes 1, AddIconToRoller hands the icons on by one slot; UpdateRollersPos then places the
 * frames. Only initialising clears isFinalSpawned, so it has to precede a roll for the target to
 * be fed in early.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Puzzles3D.Memory;

/// <summary>
/// The slot-machine reel on the screen: four slots scroll down one step at a time, each step bringing in an icon
/// that differs from the one before, until the roll time runs out; the chosen icon is fed in two steps before the
/// end, so it lands in the middle slot (slot 2) as the reel stops.
/// </summary>
public sealed class Mem3DIconRoller : Component
{
    public Game3DMemory? game;
    public float rollingSpeed = 1f;
    public SceneObject? stateSelected;
    public RectTransform?[] frames = new RectTransform?[4];
    public Image?[] frameIcons = new Image?[4];
    public Image?[] frameBorders = new Image?[4];
    public Color[] rollerColours = [];
    public Sprite? defaultIcon;
    public AudioClip? rollerClip;
    public float time;
    public Sprite?[] rollingIcons = new Sprite?[4];
    public float animRotation45 = 0.5f;
    public bool isRolling;
    public int curSprite;
    public Sprite?[] icons = [];
    public int iconsCount;
    public int cnt;
    public int targetIconIndex;
    public float rollTimeOut;
    public bool isFinalSpawned;

    Action? onInit;
    Action<int, Sprite?[], int, float>? onStart;
    Action<Sprite?>? onSelected;

    public override void OnBegin() => UpdateRollersPos();

    public override void OnActivated()
    {
        if (game == null) return;
        // Kept in fields so that OnDeactivated removes the same delegates; game has to be set
        // before activation and stay the same until then.
        onInit ??= OnInitRoller;
        onStart ??= OnStartTileRolling;
        onSelected ??= OnTileSelected;
        game.onInitField += onInit;
        game.onStartTileRolling += onStart;
        game.onTileSelected += onSelected;
    }

    public override void OnDeactivated()
    {
        if (game == null) return;
        game.onInitField -= onInit;
        game.onStartTileRolling -= onStart;
        game.onTileSelected -= onSelected;
    }

    public void OnInitRoller()
    {
        for (int i = 0; i < 4; i++)
        {
            SetBorder(i);
            rollingIcons[i] = defaultIcon;
            if (frameIcons[i] != null) frameIcons[i]!.Sprite = defaultIcon;
        }
        isRolling = false;
        isFinalSpawned = false;
        stateSelected?.SetActive(false);
    }

    public void OnStartTileRolling(int iconsCount, Sprite?[] icons, int targetIconIndex, float rollTimeOut)
    {
        this.iconsCount = iconsCount;
        this.icons = icons;
        this.targetIconIndex = targetIconIndex;
        this.rollTimeOut = rollTimeOut;
        isRolling = true;
        curSprite = iconsCount > 0 ? Rand.Index(iconsCount) : 0;
    }

    public void OnTileSelected(Sprite? sprite) => stateSelected?.SetActive(true);

    public override void Tick()
    {
        if (!isRolling) return;
        float dt = Time.DeltaTime;
        time += rollingSpeed * dt;
        rollTimeOut -= dt;
        if (time > 1f)
        {
            // Keeps the overshoot, so the step rate holds: 1.04 goes on as 0.04.
            time -= 1f;
            AddIconToRoller();
            SoundsManager.manager?.PlayOnce(rollerClip);
        }
        UpdateRollersPos();
    }

    public void AddIconToRoller()
    {
        rollingIcons[3] = rollingIcons[2];
        rollingIcons[2] = rollingIcons[1];
        rollingIcons[1] = rollingIcons[0];
        // Two steps take 2 / rollingSpeed seconds, 0.286 at speed 7. Fed in with 0.25 left, the
        // target reaches slot 1 at 0.107 and slot 2 at -0.036, where the roll ends.
        if (!isFinalSpawned && rollTimeOut <= 2f / rollingSpeed)
        {
            isFinalSpawned = true;
            curSprite = targetIconIndex;
        }
        rollingIcons[0] = IconAt(curSprite);
        // With 10 icons spread is 0 to 7, so the index moves on by 1 to 8 and cannot come back to
        // itself.
        int spread = iconsCount - 2 > 0 ? Rand.Index(iconsCount - 2) : 0;
        curSprite = iconsCount > 0 ? (curSprite + 1 + spread) % iconsCount : 0;
        for (int i = 0; i < 4; i++)
            if (frameIcons[i] != null) frameIcons[i]!.Sprite = rollingIcons[i];
        cnt++;
        for (int i = 0; i < 4; i++) SetBorder(i);
        if (rollTimeOut <= 0f)
        {
            // Written outright, so the target stands here even if the roll was too short to carry
            // it down.
            if (frameIcons[2] != null) frameIcons[2]!.Sprite = IconAt(targetIconIndex);
            isRolling = false;
            time = 0f;
        }
    }

    Sprite? IconAt(int i) => i >= 0 && i < icons.Length ? icons[i] : null;

    void SetBorder(int i)
    {
        if (frameBorders[i] == null || rollerColours.Length < 2) return;
        // cnt rises as an icon moves down a slot, so the colour travels with it: slot 1 at cnt 4
        // gives 5, slot 2 at cnt 5 gives 7, both odd.
        frameBorders[i]!.Color = rollerColours[(cnt + i) % 2];
    }

    // Slot i moves from its rest height to the next slot's during one step, and grows or shrinks with it.
    static readonly float[] SlotY = [150f, 106f, 0f, -106f, -150f];

    public void UpdateRollersPos()
    {
        float t = time, a = animRotation45;
        for (int i = 0; i < 4; i++)
        {
            var f = frames[i];
            if (f == null) continue;
            float y = Mathx.Lerp(SlotY[i], SlotY[i + 1], t);
            // Height and scale at t = 1 are the next slot's at t = 0, so handing the icons on as t
            // wraps shows no jump.
            float s0 = i == 0 ? 0f : i == 1 ? a : i == 2 ? 1f : a;
            float s1 = i == 0 ? a : i == 1 ? 1f : i == 2 ? a : 0f;
            f.LocalPosition = new Vector3(0f, y, 0f);
            f.LocalScale = new Vector3(1f, Mathx.Lerp(s0, s1, t), 1f);
        }
    }
}
