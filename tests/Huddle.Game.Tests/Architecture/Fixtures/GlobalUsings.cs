// An import for every file of the project, from this file only.
global using Huddle.Game.Frame2D.Globals.LayerFixture;

namespace Huddle.Game.Frame2D.Globals.LayerFixture
{
    public static class GlobalPiece
    {
        public const int Far = 9;
    }
}
