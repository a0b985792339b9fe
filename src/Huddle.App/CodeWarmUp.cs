using System.Reflection;
using System.Runtime.CompilerServices;

namespace Huddle.App;

/// <summary>
/// Compiles the game's code on a background thread while the player is still in the preloader and the menu, so
/// entering a game does not stall its first frames compiling it (the switch and the first frames of play took up
/// to 700 ms that way). Of the game's own code nothing runs: methods are only compiled, static constructors wait
/// for their first use.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>
    /// What the app warms: the game, the engine and the desktop host, and the physics libraries under them (the first
    /// 3D scene's first collider compiled Jitter's world for about 70 ms).
    /// </summary>
    public static Assembly[] AppAssemblies(params Assembly[] more) =>
    [
        typeof(Huddle.Game.Composition.GameScenes).Assembly, typeof(Huddle.Engine.Runtime).Assembly, .. more,
        typeof(Jitter2.World).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly,
    ];

    /// <summary>Starts compiling every method of the given assemblies on a low-priority thread; returns the thread.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var t = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Code warm-up" };
        t.Start();
        return t;
    }

    /// <summary>
    /// Compiles what can be compiled ahead (no open generics, no abstract or external methods), the engine and the
    /// shell first (the menu comes before any game); then makes what a scene's first load would make: the hook
    /// lookups of every component type, the synthesised short sounds and the item pictures. Returns the number of methods compiled.
    /// </summary>
    public static int Run(IEnumerable<Assembly> assemblies)
    {
        var types = new List<Type>();
        foreach (var asm in assemblies)
        {
            try { types.AddRange(asm.GetTypes()); }
            catch (ReflectionTypeLoadException ex) { types.AddRange(ex.Types.Where(t => t != null)!); }
        }
        types = types.Where(t => !t.ContainsGenericParameters).OrderBy(Order).ToList();
        int n = 0;
        bool made = false;
        foreach (var type in types)
        {
            if (!made && Order(type) > 0)
            {
                Prepare(types);
                made = true;
            }
            n += Compile(type);
        }
        if (!made) Prepare(types);
        return n;
    }

    /// <summary>0 for what the preloader and the menu run, 1 for the rest.</summary>
    static int Order(Type t)
    {
        var ns = t.Namespace ?? "";
        if (t.Assembly == typeof(Huddle.Engine.Runtime).Assembly) return 0;
        return ns.StartsWith("Huddle.Game.Shell", StringComparison.Ordinal) || ns.StartsWith("Huddle.Game.Common", StringComparison.Ordinal)
            || ns.StartsWith("Huddle.Game.Composition", StringComparison.Ordinal) ? 0 : 1;
    }

    /// <summary>Each step ahead is optional: one that fails is done on first use as before (a throw here would end the app).</summary>
    static void Prepare(List<Type> types)
    {
        Try(Huddle.Engine.Synth.MakeAll);
        Try(() => Huddle.Game.Game3D.Looks.ItemPictures.ReadAhead());
        Try(Huddle.Game.Games.Arena3D.Island.IslandTerrain.ReadAhead);
        Try(Huddle.Engine.PhysicsRehearsal.Run);
        Try(() => { foreach (var t in types) Huddle.Engine.Component.Prepare(t); });
    }

    static void Try(Action step)
    {
        try { step(); }
        catch (Exception) { /* made on first use instead */ }
    }

    static int Compile(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int n = 0;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.IsStatic && m.IsConstructor) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                n++;
            }
            catch (Exception) { /* a method the runtime will not compile ahead compiles on first use as before */ }
        }
        return n;
    }
}
