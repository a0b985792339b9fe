using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game;

/// <summary>A scene of a few moving primitives for checking the engine and the window.</summary>
public static class ShowcaseScene
{
    public const int SpinnerCount = 12;
    public const float RingRadius = 4f;
    public const float SpinDegreesPerSecond = 90f;

    public static void Build()
    {
        var root = new SceneObject("Showcase");
        for (int i = 0; i < SpinnerCount; i++)
        {
            float a = i * 360f / SpinnerCount;
            var o = new SceneObject("Spinner" + i, root);
            o.Transform.LocalPosition = Mathx.HeadingToDirection(a) * RingRadius;
            o.Add(new Spinner { degrees_per_second = SpinDegreesPerSecond * (i % 2 == 0 ? 1f : -1f) });
        }
        ShowcaseUI.Build();
    }
}

/// <summary>Turns its object about the vertical axis on scaled time.</summary>
public sealed class Spinner : Component
{
    public float degrees_per_second = 90f;

    public override void Tick()
    {
        Transform.Rotate(Vector3.UnitY, degrees_per_second * Time.DeltaTime);
    }
}
