using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Games.Runs3D.Shared.Crowd;

/// <summary>One level of a crowd run: its segments, speed, steering limits, runner, length, the runners needed and the guards.</summary>
public sealed class Island3DRLevelParams
{
    public sealed class LevelGuard
    {
        public int count = 1;
        public Template? guardTemplate;
        public Island3DRFinishTarget.TargetParams guardParams = new();
    }

    public Template[] segmentTemplates = [];
    public Template[] segmentStartTemplates = [];
    public Template[] segmentFinishTemplates = [];
    public Template[] segmentEasyTemplates = [];
    public int segmentEasyLength;
    public Template? levelFinishObjects;
    public float speed = 20f;
    public Template? runnerTemplate;
    public float minAngle = -85f;
    public float maxAngle = 85f;
    public float spawnOffset = 40f;
    /// <summary>Track length in segment lengths; every level sets its own (a track of about 8 to 15 segments).</summary>
    public float levelLength = 10f;
    public int requiredRunners = 1;
    public float guardsRadius = 15f;
    public LevelGuard[] guards = [];
}

/// <summary>A pack of levels in play order, with its stored progress under keys made from its id.</summary>
public sealed class Island3DRLevels
{
    public const string LevelKey = "islandrunnerlvl", VisKey = "islandrunnervis";

    public string id = "";
    public Color colour = Color.Black;
    public Island3DRLevelParams[] levels = [];
    /// <summary>The pack's name in the level select (a text key).</summary>
    public string title_key = "";

    /// <summary>Levels won in order: the index of the first level not yet won.</summary>
    public int CurLevel
    {
        get => PlayerData.GetInt(LevelKey + id, 0);
        set => PlayerData.SetInt(LevelKey + id, value);
    }

    /// <summary>The progress (plus one) as of the last time the list was shown.</summary>
    public int VisLevel
    {
        get => PlayerData.GetInt(VisKey + id, 0);
        set => PlayerData.SetInt(VisKey + id, value);
    }

    public int Count => levels.Length;

    public Island3DRLevelParams GetLevelByIndex(int i) => levels[i];
}
