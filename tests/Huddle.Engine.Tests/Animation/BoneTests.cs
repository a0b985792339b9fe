/*
 * Checks that a skinned part can be bound to another mesh's bones, by name or by path, and that
 * loose pieces can be attached to a bone. Skeleton3 builds the three-bone chain used throughout;
 * Model puts one under an animated body and a second under a separate hat part. Binding is done
 * once, then host frames run the animator and the follow together, so the first test also covers
 * their order within a frame.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Engine.Tests;

public class BoneTests
{
    /// <summary>Pelvis → Spine → Head, with the pelvis one unit up and the head half a unit above the spine.</summary>
    static Transform Skeleton3(SceneObject parent)
    {
        // Offsets are relative to the parent bone, so the head stands 1 + 0.5 + 0.5 = 2 units
        // above the given object.
        var pelvis = Skeleton.AddBone(parent, "Pelvis", new Vector3(0, 1, 0));
        var spine = Skeleton.AddBone(pelvis.Object, "Spine", new Vector3(0, 0.5f, 0));
        Skeleton.AddBone(spine.Object, "Head", new Vector3(0, 0.5f, 0));
        return pelvis;
    }

    /// <summary>
    /// A model whose animator sways the pelvis along x and bends the spine about z, and a part (a hat on its own
    /// copy of the skeleton, placed far off) made before the animator, so its follow runs first in the frame.
    /// </summary>
    static (Transform head, Transform hat, SkinnedMesh body, SkinnedMesh part) Model()
    {
        var model = new SceneObject("Model");
        var root = Skeleton3(model);
        var body = model.Add(new SkinnedMesh { RootBone = root });

        var part = new SceneObject("Hat part", model);
        // The distance makes a hat that still follows its own skeleton miss the expected position
        // by far.
        part.Transform.LocalPosition = new Vector3(30, 0, 0);
        var ownRoot = Skeleton3(part);
        var hat = new SceneObject("Hat", ownRoot.Object.FindChild("Spine/Head"));
        hat.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var skin = part.Add(new SkinnedMesh { RootBone = ownRoot });

        // The paths start at the model, so they reach the body's bones and not the part's copy
        // under "Hat part". The part can move with the sway only through its binding.
        var sway = new AnimationClip("sway", 1f)
            .Position("Pelvis", (0f, new Vector3(0, 1, 0)), (0.5f, new Vector3(2, 1, 0)), (1f, new Vector3(0, 1, 0)))
            .Rotation("Pelvis/Spine", (0f, Vector3.Zero), (0.5f, new Vector3(0, 0, 60)), (1f, Vector3.Zero));
        var c = new AnimatorController();
        c.AddLayer("base").AddState("sway", sway);
        model.Add(new Animator { Controller = c });
        return (root.Object.FindChild("Spine/Head")!.Transform, hat.Transform, body, skin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rebound_part_follows_the_animated_bones_every_frame(bool byPath)
    {
        using var host = new HeadlessHost();
        var (head, hat, body, part) = Model();
        // Both calls return how many bones found no match. The path form also takes the name of
        // the bone its paths start from.
        int missing = byPath ? part.RebindByPath(body, "Pelvis") : part.RebindByName(body);
        Assert.Equal(0, missing);
        Assert.Same(body.RootBone, part.RootBone);

        var seen = new HashSet<(float, float)>();
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step(1);
            // 0.25 is the hat's offset from its own head bone, applied here to the body's head.
            var expected = head.TransformPoint(new Vector3(0, 0.25f, 0));
            Assert.True(Vector3.Distance(expected, hat.Position) < 1e-4f, $"frame {frame}: hat {hat.Position}, head says {expected}");
            Assert.True(Quaternion.Dot(head.Rotation, hat.Rotation) > 0.9999f);
            // Positions rounded to 0.1 are collected as a set, so a model standing still would
            // give one entry and fail the check after the loop.
            seen.Add((MathF.Round(hat.Position.X, 1), MathF.Round(hat.Position.Y, 1)));
        }
        Assert.True(seen.Count > 10); // the head really moved
    }

    [Fact]
    public void Binding_rules_duplicates_the_anchor_and_missing_bones()
    {
        using var host = new HeadlessHost();
        var (_, _, body, part) = Model();
        var head = body.RootBone!.Object.FindChild("Spine/Head")!;
        var spare = Skeleton.AddBone(head, "Spine", Vector3.Zero); // a later bone of the same name
        // Run again on the same root so that the body's bones take in the one just added.
        body.Setup(body.RootBone);

        part.RebindByName(body);
        // Binding by name lets the later duplicate win; slot 1 is the part's spine.
        Assert.Same(spare, part.Bones[1]);

        var found = new List<(string, string)>();
        // Puts the part back on its own bones, undoing the binding by name before the second one
        // is tried.
        part.Bones = part.OwnBones.ToArray<Transform?>();
        part.OwnBones[2].Object.Name = "Skull";
        // The callback's path leaves out the anchor, hence "Spine/Skull" without "Pelvis".
        int missing = part.RebindByPath(body, "Pelvis", (name, path) => found.Add((name, path)));
        Assert.Equal(1, missing);
        Assert.Equal(new[] { ("Skull", "Spine/Skull") }, found);
        Assert.Same(body.RootBone, part.Bones[0]); // the anchor itself binds to the source's root
        // By path the real spine is found, since the duplicate lies at "Spine/Head/Spine". The
        // unmatched bone leaves a null in its slot.
        Assert.Same(body.RootBone!.Object.FindChild("Spine")!.Transform, part.Bones[1]);
        Assert.Null(part.Bones[2]);
    }

    [Fact]
    public void Pieces_attach_to_a_bone_by_path_or_by_name()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("Model");
        var root = Skeleton3(model);
        var head = root.Object.FindChild("Spine/Head")!;
        var cap = new SceneObject("Cap");
        cap.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        Assert.Same(head.Transform, Skeleton.Attach(cap, root, "Spine/Head"));
        Assert.Same(head, cap.Parent);
        // The piece keeps its local offset, now measured from the bone.
        Assert.Equal(new Vector3(0, 0.1f, 0), cap.Transform.LocalPosition);

        var sword = new SceneObject("Sword");
        // Head is not a direct child of the root, so this plain name is found by searching deeper.
        // A miss returns null and logs the name.
        Assert.Same(head.Transform, Skeleton.Attach(sword, root, "Head"));
        Assert.Null(Skeleton.Attach(new SceneObject("Tail"), root, "Tail"));
        Assert.Contains(host.LogCapture.Entries, e => e.Message.Contains("No bone Tail"));
    }
}
