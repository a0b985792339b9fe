namespace Huddle.Game.Frame2D.LayerFixture;

// A framework-level piece that the fixtures below reach for.
public static class UpperPiece
{
    public const int Limit = 7;
    public static int Do() => 1;
    public static int Down() => Common.LayerFixture.LowerData.Value;
}

public enum UpperMode { Slow, Fast }
