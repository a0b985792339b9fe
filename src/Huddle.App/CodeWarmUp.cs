using System.Reflection;
using System.Runtime.CompilerServices;

namespace Huddle.App;

/// <summary>
/// Compiles the game's code on a background thread while the player is still in the preloader and the menu, so
/// entering a game does not stall its first frames compiling it (the switch and the first frames of play took up
/// to 700 ms that way). Nothing runs: methods are only compiled, static constructors wait for their first use.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Starts compiling every method of the given assemblies on a low-priority thread; returns the thread.</summary>
    public static Thread Start(params Assembly[] assemblies)
    {
        var t = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Code warm-up" };
        t.Start();
        return t;
    }

    /// <summary>Compiles what can be compiled ahead (no open generics, no abstract or external methods); the count.</summary>
    public static int Run(IEnumerable<Assembly> assemblies)
    {
        int n = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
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
            }
        }
        return n;
    }
}
