/*
 * Finds what an assembly's code refers to, through reflection and by walking raw IL bytes. Of
 * reduces the references to outermost types of the same assembly, for the layer checks; MemberUses
 * keeps the members themselves, those of other assemblies too, for callers that need to know which
 * member is named. Both rely on ScanIl, which turns metadata tokens into members and hands each to
 * a callback. The only shared state is the opcode table, filled once and then only read.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// Which types of one assembly each of its types uses: base types, interfaces, attributes, fields, signatures and
/// every type, method or field token in the method bodies. Compiler-generated nested types (lambdas, iterators)
/// count for the type they are nested in, so a closure cannot hide a reference.
/// </summary>
public static class TypeDependencies
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a base type's
    /// references are not charged to its subclasses too.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static |
                             BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value: two-byte opcodes start with 0xFE, so 0xFE01 is
    /// stored as -511. ScanIl's cast to short must give the same number.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>For each type of the assembly (outermost declaring type), the other types of it that it uses.</summary>
    public static Dictionary<Type, HashSet<Type>> Of(Assembly assembly)
    {
        var result = new Dictionary<Type, HashSet<Type>>();
        foreach (var t in assembly.GetTypes())
        {
            var owner = Outermost(t);
            // A type and its nested types share one set. The entry is made even when nothing is
            // used, so every outermost type is a key.
            if (!result.TryGetValue(owner, out var used)) result[owner] = used = [];
            Collect(t, assembly, used);
            // A nested type often refers to its outer type; that is no dependency.
            used.Remove(owner);
        }
        return result;
    }

    /// <summary>
    /// Climbs to the top: the closure class inside PeerPiece yields PeerPiece.
    /// </summary>
    public static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    static void Collect(Type t, Assembly asm, HashSet<Type> used)
    {
        // Strips a type down to the named types in it: UpperPiece[] gives UpperPiece, and
        // List<UpperPiece> gives UpperPiece while List itself is dropped as belonging to another
        // assembly.
        void Add(Type? x)
        {
            if (x == null) return;
            if (x.HasElementType) { Add(x.GetElementType()); return; }
            if (x.IsGenericType && !x.IsGenericTypeDefinition)
            {
                foreach (var a in x.GetGenericArguments()) Add(a);
                x = x.GetGenericTypeDefinition();
            }
            if (x.IsGenericParameter) return;
            if (x.Assembly == asm) used.Add(Outermost(x));
        }

        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        foreach (var a in t.CustomAttributes) Add(a.AttributeType);
        foreach (var f in t.GetFields(All)) Add(f.FieldType);
        foreach (var p in t.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in t.GetEvents(All)) Add(e.EventHandlerType);
        // GetMethods leaves out constructors. They are needed because field initializers compile
        // into them, static ones into the type initializer.
        var methods = t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody? body;
            try { body = m.GetMethodBody(); }
            catch (InvalidOperationException) { continue; }
            // Abstract and extern methods have no IL body; their signatures are already counted
            // above.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            var il = body.GetILAsByteArray();
            if (il != null) ScanIl(il, m, member =>
            {
                switch (member)
                {
                    case Type ty: Add(ty); break;
                    // Reading LowerData.Value counts LowerData through the declaring type; its int
                    // field type is dropped by Add.
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase mb:
                        Add(mb.DeclaringType);
                        // Type arguments of a generic call, as in Make<Foo>(), may appear nowhere
                        // but in the call's token.
                        if (mb is MethodInfo { IsGenericMethod: true } gm)
                            foreach (var a in gm.GetGenericArguments()) Add(a);
                        break;
                }
            });
        }
    }

    /// <summary>
    /// Every member that the method bodies of one assembly's types name (methods, property accessors, fields and
    /// types), each with the outermost type whose code names it.
    /// </summary>
    public static IEnumerable<(Type User, MemberInfo Used)> MemberUses(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            var owner = Outermost(t);
            // Members are gathered in a list first because a yield cannot stand inside the
            // callback. Repeats are kept, so callers that want each once must collapse them.
            var found = new List<MemberInfo>();
            foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
            {
                byte[]? il;
                try { il = m.GetMethodBody()?.GetILAsByteArray(); }
                catch (InvalidOperationException) { continue; }
                if (il != null) ScanIl(il, m, found.Add);
            }
            foreach (var member in found) yield return (owner, member);
        }
    }

    /// <summary>
    /// Steps from opcode to opcode, so each operand's size must be skipped exactly; one wrong step
    /// would make operand bytes read as opcodes. A call, for instance, takes five bytes: 0x28 and a
    /// four-byte token.
    /// </summary>
    static void ScanIl(byte[] il, MethodBase m, Action<MemberInfo> add)
    {
        var module = m.Module;
        // Tokens inside generic code can refer to the type's or method's own parameters and need
        // these arguments to resolve.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            if (!OpCodesByValue.TryGetValue(value, out var op)) return; // unknown byte: stop rather than misread
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then that many four-byte targets: three
                    // cases skip 16 bytes.
                    int n = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    int token = BitConverter.ToInt32(il, i);
                    // Moves past the token before resolving it, so a token that fails to resolve
                    // is left out and the scan goes on at the next instruction.
                    i += 4;
                    try
                    {
                        if (module.ResolveMember(token, typeArgs, methodArgs) is { } member) add(member);
                    }
                    catch (ArgumentException) { }
                    catch (BadImageFormatException) { }
                    break;
                default: i += 4; break; // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR
            }
        }
    }
}
