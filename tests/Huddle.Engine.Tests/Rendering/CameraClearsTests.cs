namespace Huddle.Engine.Tests;

public sealed class CameraClearsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static readonly Color Sky = new(0.4f, 0.7f, 0.9f), Night = new(0.05f, 0.05f, 0.2f);

    // Made in the test, under its host: a viewport and how the camera clears it.
    sealed record Cam(float X, float Y, float W, float H, CameraClear Clear, Color Background)
    {
        public Camera Make() => new SceneObject("Cam").Add(new Camera { ViewportRect = new Rect(X, Y, W, H), Clear = Clear, BackgroundColor = Background });
        public override string ToString() => $"{Clear} {X},{Y} {W}x{H}";
    }

    public static TheoryData<string, object[], bool[]> Frames() => new()
    {
        // The whole-window clear serves the first camera and every untouched viewport of its colour.
        { "one full camera", [new Cam(0, 0, 1, 1, CameraClear.Color, Sky)], [false] },
        { "split screen of one sky", [new Cam(0, 0, 0.5f, 1, CameraClear.Color, Sky), new Cam(0.5f, 0, 0.5f, 1, CameraClear.Color, Sky)], [false, false] },
        { "second half at night", [new Cam(0, 0, 0.5f, 1, CameraClear.Color, Sky), new Cam(0.5f, 0, 0.5f, 1, CameraClear.Color, Night)], [false, true] },
        // Drawn over: the overlay's depth and a picture in a picture must be cleared again.
        { "overlay over the scene", [new Cam(0, 0, 1, 1, CameraClear.Color, Sky), new Cam(0, 0, 1, 1, CameraClear.DepthOnly, Sky)], [false, true] },
        { "picture in picture", [new Cam(0, 0, 1, 1, CameraClear.Color, Sky), new Cam(0.7f, 0.7f, 0.25f, 0.25f, CameraClear.Color, Sky)], [false, true] },
        { "first clears nothing", [new Cam(0, 0, 1, 1, CameraClear.None, Sky), new Cam(0, 0, 0.5f, 1, CameraClear.Color, Color.Black)], [false, true] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void OnlyViewportsDrawnOnOrOfAnotherColourClearThemselves(string _, object[] setup, bool[] expected)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cams = setup.Cast<Cam>().Select(c => c.Make()).ToArray();
        var own = new bool[cams.Length];
        CameraClears.Plan(cams, own);
        Assert.Equal(expected, own);
    }
}
