namespace Huddle.Game.Tests.Architecture.Fixture.Frame2D;

// A framework-level piece that the lower fixtures plant references to.
public static class UpperPiece
{
    public const int Limit = 7;
    public static int Do() => 1;
    public static int Down() => Huddle.Game.Tests.Architecture.Fixture.Common.LowerData.Value;
}

public enum UpperMode { Slow, Fast }
