/*
 * Finds which folders under src/Game use each other's types and fails when two do so in both
 * directions. Places reads the source text to learn the folder of each declared name, while Uses
 * and BodyUses read the compiled types for what they refer to. Links joins both sides by the plain
 * name that Key gives, so the source scan and reflection must spell names alike.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Tavro.Game.Tests.Architecture;

/// <summary>
/// The game's folders form layers (docs/game-folders.md): when one folder uses another, the other never uses it
/// back. Read from the compiled game (signatures, base types and the method bodies' references), with each type
/// placed in the folder of the file that declares it.
/// </summary>
public partial class FolderTests
{
    private static readonly Assembly Game = typeof(GameApp).Assembly;

    /// <summary>
    /// Operand kind by opcode value, from which BodyUses knows how many bytes to step over after an
    /// opcode.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Matches declarations that begin a line, indented ones too, and captures the name without
    /// type parameters: "record struct Pair" gives Pair, not struct.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|unsafe|ref|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    private static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavro.sln"))) return Path.Combine(d.FullName, "src", "Game");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Top-level type name to (folder, file); a name declared in two folders is left out.</summary>
    private static Dictionary<string, (string Folder, string File)> Places()
    {
        var root = SourceRoot();
        var places = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            var parts = rel.Split(Path.DirectorySeparatorChar);
            // The first path segment decides: UI/Menu/List.cs belongs to UI, a file directly in
            // src/Game to (root).
            string folder = parts.Length > 1 ? parts[0] : "(root)";
            foreach (Match m in Declaration().Matches(File.ReadAllText(file)))
            {
                var name = m.Groups[1].Value;
                if (places.TryGetValue(name, out var p) && p.Item1 != folder) twice.Add(name);
                else places.TryAdd(name, (folder, rel));
            }
        }
        // Removed only after the scan, since removing at once would let a third file add the name
        // again.
        foreach (var n in twice) places.Remove(n);
        return places;
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Nested types count as their outermost type, and the arity suffix after the backtick is cut,
    /// so a generic type gets the same name as the source scan captures.
    /// </summary>
    private static string Key(Type t)
    {
        var name = Outermost(t).Name;
        int tick = name.IndexOf('`');
        return tick > 0 ? name[..tick] : name;
    }

    /// <summary>
    /// Breaks a type into the types it is made of: a dictionary from string to Card[] gives string,
    /// Card and the open dictionary type. Null gives nothing, and neither does a type parameter,
    /// which has no folder.
    /// </summary>
    private static IEnumerable<Type> Expand(Type? t)
    {
        if (t == null) yield break;
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType())) yield return e; yield break; }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
        if (!t.IsGenericParameter) yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
    }

    /// <summary>The game's types one type uses.</summary>
    private static IEnumerable<Type> Uses(Type t)
    {
        // DeclaredOnly leaves inherited members to the base type, which is examined on its own.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<Type?> { t.BaseType };
        found.AddRange(t.GetInterfaces());
        foreach (var f in t.GetFields(all)) found.Add(f.FieldType);
        foreach (var p in t.GetProperties(all)) found.Add(p.PropertyType);
        foreach (var e in t.GetEvents(all)) found.Add(e.EventHandlerType);
        var methods = t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) found.Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) found.Add(p.ParameterType);
            byte[]? il;
            // A method without a readable body still counts through its signature.
            try { il = m.GetMethodBody()?.GetILAsByteArray(); } catch (Exception) { il = null; }
            if (il != null) found.AddRange(BodyUses(m, il));
        }
        return found.SelectMany(Expand).Where(x => x.Assembly == Game);
    }

    /// <summary>
    /// Walks the instruction bytes and yields the types their metadata tokens name. The index must
    /// advance by the exact operand size, or operand bytes would be read as opcodes.
    /// </summary>
    private static IEnumerable<Type?> BodyUses(MethodBase m, byte[] il)
    {
        var module = m.Module;
        // Tokens inside generic code may refer to the type's or method's own parameters, which
        // resolve only with these arguments.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // 0xFE starts a two-byte opcode: FE 06 becomes 0xFE06, while the single byte 28 stays
            // 0x0028.
            short code = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            // An unknown opcode ends the walk, since the length of its operand is unknown.
            if (!Operands.TryGetValue(unchecked((short)(ushort)code), out var kind) && !Operands.TryGetValue(code, out kind)) yield break;
            switch (kind)
            {
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                {
                    int token = BitConverter.ToInt32(il, i);
                    MemberInfo? member = null;
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); } catch (Exception) { }
                    if (member is Type ty) yield return ty;
                    else if (member != null)
                    {
                        yield return member.DeclaringType;
                        // The type arguments of a generic call count as well, so GetComponent
                        // called for Text is a use of Text.
                        if (member is MethodInfo { IsGenericMethod: true } gm) foreach (var a in gm.GetGenericArguments()) yield return a;
                    }
                    i += 4;
                    break;
                }
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many four-byte targets: three targets take
                // 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break;
            }
        }
    }

    /// <summary>Folder to folder, each with the files that make the link.</summary>
    internal static Dictionary<(string From, string To), SortedSet<string>> Links()
    {
        var places = Places();
        var links = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var t in Game.GetTypes())
        {
            // Names that Places dropped or never saw make no links.
            if (!places.TryGetValue(Key(t), out var from)) continue;
            foreach (var used in Uses(t))
            {
                if (!places.TryGetValue(Key(used), out var to) || to.Folder == from.Folder) continue;
                if (!links.TryGetValue((from.Folder, to.Folder), out var why)) links[(from.Folder, to.Folder)] = why = new SortedSet<string>(StringComparer.Ordinal);
                why.Add($"{from.File} uses {Key(used)} ({to.File})");
            }
        }
        return links;
    }

    [Fact]
    public void NoTwoFoldersUseEachOther()
    {
        var links = Links();
        // The ordinal comparison reports a pair once: (Assets, View) passes, (View, Assets) does
        // not.
        var both = links.Keys.Where(k => string.CompareOrdinal(k.From, k.To) < 0 && links.ContainsKey((k.To, k.From)))
            .Select(k => $"{k.From} <-> {k.To}:\n  " + string.Join("\n  ", links[k].Concat(links[(k.To, k.From)])))
            .ToList();
        Assert.True(both.Count == 0, "Folders that use each other:\n" + string.Join("\n", both));
    }
}
