namespace Huddle.Game.Game3D.LayerFixture;

// The other framework reaches its peer from inside a closure.
public static class PeerPiece
{
    public static Func<int> Make() => () => Frame2D.LayerFixture.UpperPiece.Do();
}
