namespace Huddle.Game.Tests.Architecture.Fixture.Game3D;

// The other framework reaches its peer from inside a closure.
public static class PeerPiece
{
    public static Func<int> Make() => () => Frame2D.UpperPiece.Do();
}
