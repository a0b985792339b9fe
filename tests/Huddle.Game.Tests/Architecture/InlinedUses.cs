using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Huddle.Game.Tests.Architecture;

/// <summary>
/// The references that the compiled code cannot show: constants and enum members, whose values the compiler writes
/// into their users. Reflection lists every constant of an assembly (an enum's members are constants of the enum);
/// each source file is then searched for names that resolve to one of them from that file: `Type.Member` with the
/// type's namespace imported or written out (in part or through an alias), or a bare member under `using static`;
/// a `global using` in any of the files imports for all of them. Comments do not count.
/// </summary>
public static partial class InlinedUses
{
    /// <summary>A constant as source code names it: its declaring type's names from the outermost one, and its own.</summary>
    sealed record Constant(string Namespace, string[] TypePath, string Member)
    {
        public string TypeName => string.Join(".", TypePath);
        public string Display => Namespace + "." + TypeName + "." + Member;
    }

    /// <summary>Every C# file under a folder, build output left out.</summary>
    public static IEnumerable<string> SourcesUnder(string folder)
    {
        Assert.True(Directory.Exists(folder), "no sources at " + folder);
        var sep = Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(sep + "obj" + sep) && !f.Contains(sep + "bin" + sep))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>For each file, the constants of the assembly that it names, as uses from the file's namespace.</summary>
    public static IEnumerable<LayerRules.Use> Of(Assembly assembly, IEnumerable<string> files)
    {
        var byMember = Constants(assembly).ToLookup(c => c.Member);
        var typeNames = assembly.GetTypes().Where(t => t.DeclaringType == null)
            .Select(t => (t.Namespace ?? "") + "." + Plain(t.Name)).ToHashSet(StringComparer.Ordinal);
        var uses = new List<LayerRules.Use>();
        var codes = files.Select(f => (file: f, code: WithoutComments(File.ReadAllText(f)))).ToList();
        // A global using in any file imports for every file.
        var globals = new Imports();
        foreach (var (_, code) in codes)
            foreach (Match u in UsingRe().Matches(code))
                if (u.Groups["global"].Success) globals.Add(u);
        foreach (var (file, code) in codes)
        {
            var ns = NamespaceRe().Match(code) is { Success: true } m ? m.Groups[1].Value : null;
            if (ns == null) continue;
            var own = globals.Copy();
            foreach (Match u in UsingRe().Matches(code)) own.Add(u);
            var (imports, statics, aliases) = (own.Namespaces, own.Statics, own.Aliases);
            var body = UsingRe().Replace(code, "");
            var found = new HashSet<Constant>();

            foreach (Match chain in ChainRe().Matches(body))
            {
                var segs = Squeeze(chain.Value).Replace("global::", "").Split('.');
                if (aliases.TryGetValue(segs[0], out var expanded)) segs = [.. expanded, .. segs[1..]];
                for (int i = 1; i < segs.Length; i++)
                    foreach (var c in byMember[segs[i]])
                    {
                        int start = i - c.TypePath.Length;
                        if (start < 0 || !segs[start..i].SequenceEqual(c.TypePath)) continue;
                        if (Resolves(c, segs[..start], ns, imports, typeNames)) found.Add(c);
                    }
            }
            foreach (var target in statics)
                foreach (var c in byMember.SelectMany(g => g))
                    if (target == c.Namespace + "." + c.TypeName &&
                        Regex.IsMatch(body, @"(?<![\w.])" + Regex.Escape(c.Member) + @"(?!\w)"))
                        found.Add(c);

            var name = Path.GetFileName(file);
            uses.AddRange(found.Select(c => new LayerRules.Use(name + " (" + ns + ")", ns, c.Display, c.Namespace)));
        }
        return uses;
    }

    /// <summary>What a file's using lines bring in: namespaces, types under `using static`, and aliases.</summary>
    sealed class Imports
    {
        public readonly HashSet<string> Namespaces = new(StringComparer.Ordinal);
        public readonly HashSet<string> Statics = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string[]> Aliases = new(StringComparer.Ordinal);

        public void Add(Match u)
        {
            string target = Squeeze(u.Groups["target"].Value);
            if (u.Groups["alias"].Success) Aliases[u.Groups["alias"].Value] = target.Split('.');
            else if (u.Groups["static"].Success) Statics.Add(target);
            else Namespaces.Add(target);
        }

        public Imports Copy()
        {
            var c = new Imports();
            c.Namespaces.UnionWith(Namespaces);
            c.Statics.UnionWith(Statics);
            foreach (var (k, v) in Aliases) c.Aliases[k] = v;
            return c;
        }
    }

    /// <summary>Whether a qualifier (the names written before the type) makes the type that of the constant.</summary>
    static bool Resolves(Constant c, string[] qualifier, string ns, HashSet<string> imports, HashSet<string> typeNames)
    {
        if (qualifier is ["global", ..]) qualifier = qualifier[1..];
        if (qualifier.Length > 0)
        {
            string q = string.Join(".", qualifier);
            return c.Namespace == q || c.Namespace.EndsWith("." + q, StringComparison.Ordinal);
        }
        // Unqualified: the type is in scope through the file's namespace or a using, unless a type of that name in
        // the file's own namespace (or one around it) hides it.
        for (string? n = ns; n != null; n = Parent(n))
        {
            if (n == c.Namespace) return true;
            if (typeNames.Contains(n + "." + c.TypePath[0])) return false;
        }
        return imports.Contains(c.Namespace);
    }

    static string? Parent(string ns) => ns.LastIndexOf('.') is var i and > 0 ? ns[..i] : null;

    static IEnumerable<Constant> Constants(Assembly assembly)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in assembly.GetTypes())
        {
            if (t.Namespace == null || t.Name.StartsWith('<')) continue;
            var path = new List<string>();
            for (var x = t; x != null; x = x.DeclaringType) path.Insert(0, Plain(x.Name));
            foreach (var f in t.GetFields(flags))
                if (f.IsLiteral && !f.IsPrivate && !f.Name.StartsWith('<'))
                    yield return new Constant(t.Namespace, [.. path], f.Name);
        }
    }

    /// <summary>A type's name without its generic arity.</summary>
    static string Plain(string name) => name.IndexOf('`') is var i and >= 0 ? name[..i] : name;

    static string Squeeze(string s) => WhitespaceRe().Replace(s, "");

    /// <summary>The code with its comments blanked out; strings and characters stay as they are.</summary>
    public static string WithoutComments(string code)
    {
        var sb = new StringBuilder(code.Length);
        int i = 0;
        while (i < code.Length)
        {
            char ch = code[i];
            char next = i + 1 < code.Length ? code[i + 1] : '\0';
            if (ch == '/' && next == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
            }
            else if (ch == '/' && next == '*')
            {
                int end = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + 2;
                sb.Append(' ');
            }
            else if (ch == '"' || ch == '\'')
            {
                bool verbatim = i > 0 && code[i - 1] == '@' || i > 1 && code[i - 1] == '$' && code[i - 2] == '@';
                int j = i + 1;
                while (j < code.Length)
                {
                    if (!verbatim && code[j] == '\\') { j += 2; continue; }
                    if (code[j] == ch)
                    {
                        if (verbatim && j + 1 < code.Length && code[j + 1] == ch) { j += 2; continue; }
                        break;
                    }
                    if (code[j] == '\n' && !verbatim) break;
                    j++;
                }
                j = Math.Min(j + 1, code.Length);
                sb.Append(code, i, j - i);
                i = j;
            }
            else
            {
                sb.Append(ch);
                i++;
            }
        }
        return sb.ToString();
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceRe();

    [GeneratedRegex(@"^\s*(?<global>global\s+)?using\s+(?:(?<static>static)\s+|(?<alias>\w+)\s*=\s*)?(?<target>[\w.\s]+?)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingRe();

    [GeneratedRegex(@"(?<![\w.])(?:global::)?[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)+")]
    private static partial Regex ChainRe();

    [GeneratedRegex(@"\s+")]
    private static partial Regex WhitespaceRe();
}
