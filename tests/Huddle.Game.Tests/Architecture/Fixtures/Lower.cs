using Huddle.Game.Frame2D.LayerFixture;

namespace Huddle.Game.Common.LayerFixture;

public static class LowerData
{
    public static int Value = 3;
}

// An upward call.
public static class LowerCalls
{
    public static int Call() => UpperPiece.Do();
}

// A constant and an enum value from above: the compiled code holds only 7 and 1.
public static class LowerConstants
{
    public static int Limit() => UpperPiece.Limit;
    public static int Mode() => (int)UpperMode.Fast;
}

// A constant from above named through another file's global using: this file has no using for it.
public static class LowerGlobalConstant
{
    public static int Far() => GlobalPiece.Far;
}
