namespace Huddle.Engine;

/// <summary>
/// Which cameras of a frame must clear their own viewport. The frame starts with one clear of the whole window in
/// the first camera's background (or black); a camera whose viewport nothing has drawn on yet and whose clear that
/// one already did (the same background, or depth only) skips its own. A clear cut to a viewport costs a software
/// rasteriser a drawn quad, a whole-window clear is its fast path: the two halves of a split screen then clear once.
/// </summary>
public static class CameraClears
{
    /// <summary>The colour of the whole-window clear for cameras sorted by depth.</summary>
    public static Color FrameColor(IReadOnlyList<Camera> sorted) =>
        sorted.Count > 0 && sorted[0].Clear == CameraClear.Color ? sorted[0].BackgroundColor : Color.Black;

    /// <summary>Fills ownClear[i] with whether camera i must still clear its viewport itself.</summary>
    public static void Plan(IReadOnlyList<Camera> sorted, Span<bool> ownClear)
    {
        var frame = FrameColor(sorted);
        for (int i = 0; i < sorted.Count && i < ownClear.Length; i++)
        {
            var cam = sorted[i];
            bool untouched = true;
            var r = PixelBox(cam.PixelRect);
            for (int j = 0; j < i && untouched; j++) untouched = !Overlap(r, PixelBox(sorted[j].PixelRect));
            ownClear[i] = cam.Clear switch
            {
                CameraClear.Color => !(untouched && cam.BackgroundColor.ToBytes() == frame.ToBytes()),
                CameraClear.DepthOnly => !untouched,
                _ => false,
            };
        }
    }

    /// <summary>The whole pixels a viewport covers, as the renderer rounds them.</summary>
    public static (int x0, int y0, int x1, int y1) PixelBox(Rect r) =>
        ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.XMax), (int)MathF.Round(r.YMax));

    static bool Overlap((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1 && a.x0 < a.x1 && a.y0 < a.y1 && b.x0 < b.x1 && b.y0 < b.y1;
}
