using System.Numerics;
using System.Text;

namespace Huddle.Engine;

/// <summary>Marks an object of a model's hierarchy as a bone, so that pieces hanging on it are not taken for bones.</summary>
public sealed class Bone : Component { }

/// <summary>
/// Bones are named objects of a model's hierarchy marked with <see cref="Bone"/>. These helpers make them, find
/// them by name or by a path of names below a root bone, and parent pieces to them.
/// </summary>
public static class Skeleton
{
    /// <summary>A new bone under parent at a local position.</summary>
    public static Transform AddBone(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        o.Add(new Bone());
        return o.Transform;
    }

    /// <summary>The root and every bone below it reached through bones, parents before their children.</summary>
    public static Transform[] Collect(Transform root)
    {
        var list = new List<Transform>();
        Walk(root, list);
        return list.ToArray();

        static void Walk(Transform t, List<Transform> into)
        {
            into.Add(t);
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                if (c.Object.IsAlive && c.Object.GetComponent<Bone>() != null) Walk(c, into);
            }
        }
    }

    /// <summary>The bone at a path of names below root ("" is root itself), or null.</summary>
    public static Transform? Find(Transform? root, string? path)
    {
        if (root == null || path == null) return null;
        return path.Length == 0 ? root : root.Object.FindChild(path)?.Transform;
    }

    /// <summary>The last bone of the list with this name (a later duplicate wins), or null.</summary>
    public static Transform? FindByName(IReadOnlyList<Transform?> bones, string? name)
    {
        if (name == null) return null;
        Transform? found = null;
        for (int i = 0; i < bones.Count; i++)
            if (bones[i] is { } b && b.IsAlive && b.Object.Name == name) found = b;
        return found;
    }

    /// <summary>
    /// The names from the first bone called <paramref name="anchorName"/> (itself or an ancestor, not included)
    /// down to this bone, joined by "/": "" for the anchor itself, null when no such bone is above it.
    /// </summary>
    public static string? PathBelow(Transform bone, string anchorName)
    {
        var sb = new StringBuilder();
        for (var t = bone; t != null; t = t.Parent)
        {
            if (t.Object.Name == anchorName) return sb.ToString();
            sb.Insert(0, sb.Length == 0 ? t.Object.Name : t.Object.Name + "/");
        }
        return null;
    }

    /// <summary>
    /// The bone of another skeleton that sits where this one sits: the same path below the anchor, looked up
    /// below <paramref name="root"/> (the other skeleton's anchor). Null when either is missing; path says what was looked for.
    /// </summary>
    public static Transform? FindBone(Transform? bone, Transform? root, string anchorName, out string path)
    {
        path = "";
        if (bone == null || root == null) return null;
        var p = PathBelow(bone, anchorName);
        if (p == null) { path = bone.Object.Name; return null; }
        path = p;
        return Find(root, p);
    }

    /// <summary>
    /// Parents a piece to the bone found below root by path ("a/b/c") or, failing that, by name anywhere below it;
    /// the piece keeps its local pose, now relative to the bone. Logs and leaves the piece where it is when no bone matches.
    /// </summary>
    public static Transform? Attach(SceneObject piece, Transform root, string bone)
    {
        var target = Find(root, bone) ?? (bone.Contains('/') ? null : root.Object.FindDescendant(bone)?.Transform);
        if (target == null)
        {
            Log.Warning("No bone {0} below {1} for {2}", bone, root.Object.Name, piece.Name);
            return null;
        }
        piece.SetParent(target.Object, worldPositionStays: false);
        return target;
    }
}

/// <summary>
/// The stand-in for a skinned mesh: a part with its own skeleton (<see cref="OwnBones"/>, the bones its pieces hang
/// on) and a binding of each own bone to a bone (<see cref="Bones"/>) that it follows. Bound to itself the part keeps
/// its own pose; rebound to a model's skeleton (by name or by path) every own bone takes the world pose of its bound
/// bone after each update, so the part's pieces move with the animated model. An empty entry leaves that own bone
/// to its parent. The part follows in LateTick and again right after the animator above its bound bones poses them.
/// </summary>
public sealed class SkinnedMesh : Component
{
    Transform[] own = Array.Empty<Transform>();
    Transform?[] bones = Array.Empty<Transform?>();
    int[] order = Array.Empty<int>();
    Animator? driver;

    /// <summary>The bone the skeleton hangs from; set before the part wakes to take its own bones from below it.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The part's own bones, parents first.</summary>
    public IReadOnlyList<Transform> OwnBones => own;

    /// <summary>The bone each own bone follows, index for index (a copy; assign a new array to rebind).</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set
        {
            var next = new Transform?[own.Length];
            if (value != null)
            {
                if (value.Length != own.Length)
                    Log.Warning("{0}: {1} bones given for {2} own bones", this, value.Length, own.Length);
                Array.Copy(value, next, Math.Min(value.Length, next.Length));
            }
            bones = next;
            FindDriver();
        }
    }

    /// <summary>Takes the own skeleton from a root bone (the root and the bones below it) and binds it to itself.</summary>
    public void Setup(Transform rootBone)
    {
        RootBone = rootBone;
        own = Skeleton.Collect(rootBone);
        bones = own.ToArray<Transform?>();
        order = Enumerable.Range(0, own.Length).OrderBy(i => Depth(own[i])).ToArray();
        FindDriver();
    }

    /// <summary>Binds each own bone (by the name of its bound bone, or its own when unbound) to the last bone of the source with that name; the root becomes the source's root. Returns how many found none.</summary>
    public int RebindByName(SkinnedMesh source)
    {
        var from = source.bones;
        var next = new Transform?[own.Length];
        int missing = 0;
        for (int i = 0; i < next.Length; i++)
        {
            next[i] = Skeleton.FindByName(from, (bones[i] ?? own[i]).Object.Name);
            if (next[i] == null) missing++;
        }
        RootBone = source.RootBone;
        bones = next;
        FindDriver();
        return missing;
    }

    /// <summary>
    /// Binds each own bone to the source bone at the same path below the anchor bone (the source's root bone is its
    /// anchor); the root likewise. Each bone not found is reported (name, path) and left empty. Returns how many.
    /// </summary>
    public int RebindByPath(SkinnedMesh source, string anchorName, Action<string, string>? notFound = null)
    {
        var next = new Transform?[own.Length];
        int missing = 0;
        for (int i = 0; i < next.Length; i++)
        {
            var b = bones[i] ?? own[i];
            next[i] = Skeleton.FindBone(b, source.RootBone, anchorName, out var path);
            if (next[i] != null) continue;
            missing++;
            notFound?.Invoke(b.Object.Name, path);
        }
        var root = Skeleton.FindBone(RootBone, source.RootBone, anchorName, out var rootPath);
        if (root == null && RootBone != null) notFound?.Invoke(RootBone.Object.Name, rootPath);
        RootBone = root;
        bones = next;
        FindDriver();
        return missing;
    }

    public override void OnCreate()
    {
        if (own.Length == 0 && RootBone != null) Setup(RootBone);
    }

    public override void OnActivated() => FindDriver();

    public override void OnDeactivated()
    {
        driver?.RemoveFollower(this);
        driver = null;
    }

    public override void LateTick() => Follow();

    /// <summary>Puts every own bone on the world pose of its bound bone, parents first.</summary>
    internal void Follow()
    {
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            var target = bones[i];
            var t = own[i];
            if (target == null || ReferenceEquals(target, t) || !target.IsAlive || !t.IsAlive) continue;
            t.SetPositionAndRotation(target.Position, target.Rotation);
        }
    }

    void FindDriver()
    {
        driver?.RemoveFollower(this);
        driver = null;
        if (!IsActiveAndEnabled) return;
        Transform? anchor = RootBone;
        if (anchor == null || IsOwn(anchor))
        {
            anchor = null;
            foreach (var b in bones) if (b != null && !IsOwn(b)) { anchor = b; break; }
        }
        if (anchor == null) return; // bound to itself: nothing to follow
        driver = anchor.Object.GetComponentInParent<Animator>();
        driver?.AddFollower(this);
    }

    bool IsOwn(Transform t) => Array.IndexOf(own, t) >= 0;

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
