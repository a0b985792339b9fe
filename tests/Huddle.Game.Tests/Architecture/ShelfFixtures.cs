// Planted references for the layer test: a game of group A uses A's shared folder (allowed), the shared folder uses
// a game, and a game of group B uses A's shared folder (both caught).

namespace Huddle.Game.Games.ShelfA.Shared
{
    static class ShelfPiece { public static int Value = 1; }

    static class PieceUsingAGame
    {
        public static int Get() => OwnGame.UsesOwnShelf.Get();
    }
}

namespace Huddle.Game.Games.ShelfA.OwnGame
{
    static class UsesOwnShelf
    {
        public static int Get() => Shared.ShelfPiece.Value;
    }
}

namespace Huddle.Game.Games.ShelfB.OtherGame
{
    static class UsesOtherShelf
    {
        public static Func<int> Make() => () => ShelfA.Shared.ShelfPiece.Value;
    }
}
