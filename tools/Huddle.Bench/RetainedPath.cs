using System.Reflection;
using System.Runtime.CompilerServices;
using Huddle.Engine;

namespace Huddle.Bench;

/// <summary>
/// What keeps a load's scene alive after the next load: weak references to the old roots, and a walk over the
/// fields from every static of the loaded assemblies (and from the runtime) to the first of them still alive.
/// </summary>
internal static class RetainedPath
{
    public static List<WeakReference> Mark(Runtime rt)
    {
        var list = new List<WeakReference>();
        foreach (var r in rt.Roots) Add(r, list);
        return list;
    }

    static void Add(SceneObject o, List<WeakReference> list)
    {
        list.Add(new WeakReference(o));
        foreach (var c in o.Components) list.Add(new WeakReference(c));
        foreach (var c in o.Children) Add(c, list);
    }

    public static void Report(List<WeakReference> marks, Runtime rt)
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var alive = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var current = Mark(rt).Select(w => w.Target!).ToHashSet(ReferenceEqualityComparer.Instance);
        foreach (var w in marks) if (w.Target is { } t && !current.Contains(t)) alive.Add(t);
        Console.WriteLine($"    old load: {alive.Count} of {marks.Count} objects still alive");
        if (alive.Count == 0) return;
        // Breadth first from the statics and the runtime, stopping at the first old object.
        var parent = new Dictionary<object, (object? from, string via)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Push(object v, object? from, string via)
        {
            if (v is string || v is Pointer || v.GetType().IsPrimitive || parent.ContainsKey(v)) return;
            parent[v] = (from, via);
            queue.Enqueue(v);
        }
        Push(rt, null, "runtime");
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch { continue; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                FieldInfo[] fs;
                try { fs = t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic); } catch { continue; }
                foreach (var f in fs)
                {
                    if (f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    object? v;
                    try { v = f.GetValue(null); } catch { continue; }
                    if (v != null) Push(v, null, t.FullName + "." + f.Name);
                }
            }
        }
        int shown = 0;
        var seenVia = new HashSet<string>();
        while (queue.Count > 0 && shown < 4)
        {
            var o = queue.Dequeue();
            if (alive.Contains(o))
            {
                var path = new List<string>();
                for (object? p = o; p != null; p = parent[p].from) path.Add(parent[p].via + " (" + p.GetType().Name + ")");
                path.Reverse();
                var s = string.Join(" -> ", path);
                if (seenVia.Add(path[0])) { Console.WriteLine("    kept by: " + s); shown++; }
                continue;
            }
            var type = o.GetType();
            if (o is Array arr)
            {
                if (type.GetElementType()!.IsValueType && !ElementHasRefs(type.GetElementType()!)) continue;
                int i = 0;
                foreach (var e in arr) { if (e != null && !e.GetType().IsValueType) Push(e, o, "[" + i + "]"); else if (e != null) Fields(e, o, "[" + i + "]", Push); i++; if (i > 200000) break; }
                continue;
            }
            Fields(o, o, "", Push);
        }
    }

    static bool ElementHasRefs(Type t) => RuntimeHelpersRefs(t);
    static bool RuntimeHelpersRefs(Type t) => !t.IsPrimitive && !t.IsEnum;

    static void Fields(object o, object from, string prefix, Action<object, object?, string> push)
    {
        for (var tt = o.GetType(); tt != null && tt != typeof(object); tt = tt.BaseType)
            foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
                object? v;
                try { v = f.GetValue(o); } catch { continue; }
                if (v == null) continue;
                if (v.GetType().IsValueType) { if (prefix.Length < 60) Fields(v, from, prefix + f.Name + ".", push); }
                else push(v, from, prefix + f.Name);
            }
    }
}
