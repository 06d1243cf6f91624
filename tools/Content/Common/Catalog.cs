/*
 * Collects the cards, themes, effects, tile templates and moto ids that generators draw, from CSV
 * files under a data folder. Catalog.Load passes each file to Csv.ReadKeyed, recognises the kind
 * of table by its header columns and not by its file name, and merges the rows so that the first
 * occurrence wins. Gaps are then filled with built-in values. Number and enumeration cells that
 * cannot be understood become zero or the first enumerator, so they do not stop the load.
 * EffectsOf works on the loaded result, resolving one card to its effect names.
 */
using System.Globalization;

namespace Tavro.Tools.Content;

public sealed record CardEntry(string Name, string TypeCard, int Star, string Attribute, string TypeMonter,
    string TypeSummon, string Description, float Atk, float Def)
{
    /// <summary>
    /// Load has already turned a "0" cell into "MONTER"; the second form matters for entries
    /// constructed directly with the raw value.
    /// </summary>
    public bool IsMonster => TypeCard is "MONTER" or "0";
}

public sealed record ThemeEntry(int Id, string Name);

/// <summary>What the generators draw: the cards and themes of the prepared tables under data/,
/// or a small built-in set when the tables are absent (so the tool still runs on a bare checkout).</summary>
public sealed class Catalog
{
    public List<CardEntry> Cards { get; } = [];
    public List<ThemeEntry> Themes { get; } = [];
    /// <summary>Visual effect names by list ("Charge", "Bullet", "Explore", "Aura") and id.</summary>
    public Dictionary<(string List, int Id), string> Effects { get; } = [];
    /// <summary>Effect ids of each card's attack steps by card name: step type 0 charge, 1 bullet, 2 explosion.</summary>
    public Dictionary<string, Dictionary<int, int>> AttackFx { get; } = [];
    /// <summary>Template name of each tile type.</summary>
    public Dictionary<string, string> TileTemplates { get; } = [];
    public List<int> MotoIds { get; } = [];
    /// <summary>
    /// Changes to the data folder once a card table with rows has been read; the other kinds of
    /// table leave it as it is.
    /// </summary>
    public string Source { get; private set; } = "built-in";

    public static readonly string[] TileTypes = ["Can_Destroy", "Cant_Destroy", "Card", "Oil", "Missle", "End"];

    /// <summary>
    /// Order is part of the data format: a numeric cell is an index into these arrays, so "6" means
    /// FIRE. EffectsOf also uses the position in Attributes as the aura id. Append new names at the
    /// end.
    /// </summary>
    public static readonly string[] Attributes = ["NONE", "ALL", "LIGHT", "WATER", "EARTH", "WIND", "FIRE", "DARK", "DIVINE"];
    public static readonly string[] MonsterTypes = ["NONE", "ALL", "ROCK", "DRAGON", "WARRIOR", "MACHINE", "FAIRY", "AQUA",
        "SPELLCASTER", "BEAST", "FIEND", "PYRO", "PSYCHIC", "DINOSOUR", "DEVINEBEAST"];
    public static readonly string[] Summons = ["NORMAL", "EFFECT", "TUNER", "FUSION", "SYNCHRO", "XYZ", "RITUAL", "PENDULUM"];
    public static readonly string[] CardTypes = ["MONTER", "SPELL", "TRAP"];

    /// <summary>Enumeration cells hold the enumerator name or its decimal value.</summary>
    public static string EnumName(string cell, string[] names)
    {
        // With CardTypes, "2" gives TRAP and " SPELL " gives SPELL, while "9" and "spell" both
        // fall back to MONTER.
        cell = cell.Trim();
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            return v >= 0 && v < names.Length ? names[v] : names[0];
        return Array.IndexOf(names, cell) >= 0 ? cell : names[0];
    }

    public static Catalog Load(string? dataDir)
    {
        var cat = new Catalog();
        if (dataDir != null && Directory.Exists(dataDir))
        {
            // Directory listings have no guaranteed order. Sorting by ordinal path makes the
            // winner among duplicate entries the same on each machine.
            foreach (var file in Directory.GetFiles(dataDir, "*.csv", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                List<Dictionary<string, string>> rows;
                // A file that fails to read or parse is reported and passed over, and the
                // remaining files still load.
                try { rows = Csv.ReadKeyed(File.ReadAllText(file)); }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"skipping {file}: {e.Message}");
                    continue;
                }
                if (rows.Count == 0) continue;
                // ReadKeyed gives each row all header names as keys, so the first row can stand
                // for the header. The tests below run in order and a table is used by the first
                // one it matches.
                var head = rows[0];
                if (head.ContainsKey("Name") && head.ContainsKey("TypeCard") && head.ContainsKey("Atk"))
                {
                    foreach (var r in rows)
                    {
                        string name = r.GetValueOrDefault("Name", "").Trim();
                        // Card names are unique, compared by exact case, because AttackFx is
                        // looked up by name.
                        if (name.Length == 0 || cat.Cards.Any(c => c.Name == name)) continue;
                        cat.Cards.Add(new CardEntry(name,
                            EnumName(r.GetValueOrDefault("TypeCard", "0"), CardTypes),
                            ParseInt(r.GetValueOrDefault("Star", "0")),
                            EnumName(r.GetValueOrDefault("Attribute", "0"), Attributes),
                            EnumName(r.GetValueOrDefault("TypeMonter", "0"), MonsterTypes),
                            EnumName(r.GetValueOrDefault("TypeSummon", "0"), Summons),
                            r.GetValueOrDefault("Description", ""),
                            ParseFloat(r.GetValueOrDefault("Atk", "0")),
                            ParseFloat(r.GetValueOrDefault("Def", "0"))));
                    }
                    cat.Source = dataDir;
                }
                else if (head.ContainsKey("Type") && head.ContainsKey("Template"))
                {
                    foreach (var r in rows) cat.TileTemplates.TryAdd(r.GetValueOrDefault("Type", "").Trim(), r.GetValueOrDefault("Template", "").Trim());
                }
                else if (head.ContainsKey("Decription") && head.ContainsKey("CostUnlock"))
                {
                    foreach (var r in rows)
                    {
                        int id = ParseInt(r.GetValueOrDefault("Id", ""));
                        if (!cat.MotoIds.Contains(id)) cat.MotoIds.Add(id);
                    }
                }
                else if (head.ContainsKey("List") && head.ContainsKey("FxObj"))
                {
                    foreach (var r in rows)
                        cat.Effects.TryAdd((r.GetValueOrDefault("List", "").Trim(), ParseInt(r.GetValueOrDefault("Id", ""))), r.GetValueOrDefault("FxObj", "").Trim());
                }
                else if (head.ContainsKey("ListAnim") && head.ContainsKey("Card"))
                {
                    foreach (var r in rows)
                    {
                        var steps = new Dictionary<int, int>();
                        // Steps are separated by '#' and their fields by ';'. Field 0 is the step
                        // type and field 3 the effect id, so "0;x;x;7#1;x;x;9" gives 0 to 7 and 1
                        // to 9. Pieces with fewer than four fields are dropped, and the first step
                        // of a type wins.
                        foreach (var piece in r.GetValueOrDefault("ListAnim", "").Split('#'))
                        {
                            var parts = piece.Split(';');
                            if (parts.Length >= 4) steps.TryAdd(ParseInt(parts[0]), ParseInt(parts[3]));
                        }
                        cat.AttackFx.TryAdd(r.GetValueOrDefault("Card", "").Trim(), steps);
                    }
                }
                else if (head.ContainsKey("Id") && head.ContainsKey("TypeReward"))
                {
                    foreach (var r in rows)
                    {
                        int id = ParseInt(r.GetValueOrDefault("Id", ""));
                        if (cat.Themes.All(t => t.Id != id)) cat.Themes.Add(new ThemeEntry(id, r.GetValueOrDefault("Name", "")));
                    }
                }
            }
        }
        // The defaults come after all files, so they only fill what the tables left out and never
        // override a row.
        if (cat.Cards.Count == 0) cat.Cards.AddRange(BuiltInCards);
        foreach (var t in TileTypes) cat.TileTemplates.TryAdd(t, "Tile" + t);
        // Tops up with whichever of 0, 1 and 2 are absent, which guarantees at least three ids: a
        // lone 1 becomes 1, 0, 2, and a lone 5 becomes 5, 0, 1, 2.
        if (cat.MotoIds.Count < 3) cat.MotoIds.AddRange(Enumerable.Range(0, 3).Where(i => !cat.MotoIds.Contains(i)));
        if (cat.Themes.Count == 0) cat.Themes.AddRange(Enumerable.Range(0, 6).Select(i => new ThemeEntry(i, "Theme " + i)));
        return cat;
    }

    /// <summary>Effect template names of a card: from its attack steps when the tables give them, else by attribute.</summary>
    public (string Charge, string Bullet, string Explosion, string Aura) EffectsOf(CardEntry card)
    {
        // Effect id used when the card has no attack step of the wanted type, or when that step's
        // id has no template.
        int byAttr = card.Attribute switch { "FIRE" => 2, "WATER" => 3, "DARK" => 4, _ => 1 };
        AttackFx.TryGetValue(card.Name, out var steps);
        string Get(string list, int step, string fallback)
        {
            int id = steps != null && steps.TryGetValue(step, out int v) ? v : byAttr;
            // Tries the step's own id, then the attribute's id, then builds a name. A FIRE card
            // whose bullet step has id 9 looks up 9, then 2, and ends as "FxBullet9" if neither is
            // listed.
            return Effects.TryGetValue((list, id), out var n) ? n : Effects.TryGetValue((list, byAttr), out n) ? n : fallback + id;
        }
        // Auras are numbered by position in Attributes, unlike byAttr: FIRE is 6 here and 2 above.
        // An unknown attribute gives -1, finds no entry and moves on to aura 0.
        int attr = Array.IndexOf(Attributes, card.Attribute);
        string aura = Effects.TryGetValue(("Aura", attr), out var a) ? a : Effects.TryGetValue(("Aura", 0), out a) ? a : "FxAuraPlain";
        return (Get("Charge", 0, "FxCharge"), Get("Bullet", 1, "FxBullet"), Get("Explore", 2, "FxBlast"), aura);
    }

    /// <summary>
    /// The invariant culture makes results independent of the machine's locale. Text that is not a
    /// whole number, such as "4.5" or an empty cell, gives 0.
    /// </summary>
    static int ParseInt(string s) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    /// <summary>
    /// Thousands separators are not accepted, so "2,400" gives 0.
    /// </summary>
    static float ParseFloat(string s) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0;

    static readonly CardEntry[] BuiltInCards =
    [
        new("Emberwing Drake", "MONTER", 7, "FIRE", "DRAGON", "NORMAL", "A drake whose wingbeats leave trails of cinders.", 2400, 2000),
        new("Gearbound Sentry", "MONTER", 4, "EARTH", "MACHINE", "EFFECT", "It guards forgotten vaults and never sleeps.", 1600, 1800),
        new("Tidecaller Nymph", "MONTER", 3, "WATER", "AQUA", "NORMAL", "Sings the tide in and out of the bay.", 1200, 1000),
        new("Ashen Duelist", "MONTER", 4, "DARK", "WARRIOR", "EFFECT", "A swordsman who fights only under a new moon.", 1800, 1200),
        new("Moss Tusk Boar", "MONTER", 4, "EARTH", "BEAST", "NORMAL", "Charges through thickets without slowing.", 1700, 1100),
        new("Glimmer Sprite", "MONTER", 2, "LIGHT", "FAIRY", "TUNER", "Leaves a ring of light wherever it lands.", 800, 600),
        new("Veil Oracle", "MONTER", 6, "WIND", "SPELLCASTER", "EFFECT", "Reads the winds to foresee the duel.", 2100, 1700),
        new("Cinder Imp", "MONTER", 3, "FIRE", "FIEND", "NORMAL", "A small fiend that giggles as it burns.", 1300, 700),
        new("Spark Sprite", "SPELL", 0, "NONE", "NONE", "NORMAL", "Draw one card.", 0, 0),
        new("Mirror Snare", "TRAP", 0, "NONE", "NONE", "NORMAL", "Return one attacking monster to its owner's hand.", 0, 0),
    ];
}

/// <summary>Reader for the tables' CSV: header row, commas, double quotes around cells that need them.</summary>
public static class Csv
{
    public static List<List<string>> Read(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new System.Text.StringBuilder();
        // any records that the current row has had some content, even an empty cell. It lets blank
        // lines be skipped while a line holding only "," still yields two empty cells.
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                // Inside quotes, commas and line breaks are plain text. A doubled quote stands for
                // one quote character, and the extra i++ steps over its second half; a single one
                // ends the quoted part.
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                    else quoted = false;
                }
                else cell.Append(c);
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; any = true; break;
                case ',': row.Add(cell.ToString()); cell.Clear(); any = true; break;
                // Dropped outside quotes, so CRLF and LF files read alike.
                case '\r': break;
                case '\n':
                    if (any || cell.Length > 0) { row.Add(cell.ToString()); rows.Add(row); }
                    // A new list is needed here, since rows still holds the old one and clearing
                    // it would empty the stored row.
                    row = []; cell.Clear(); any = false; break;
                default: cell.Append(c); any = true; break;
            }
        }
        // Stores the last row when the text does not end with a line break.
        if (any || cell.Length > 0) { row.Add(cell.ToString()); rows.Add(row); }
        return rows;
    }

    public static List<Dictionary<string, string>> ReadKeyed(string text)
    {
        // A byte order mark left in place would become part of the first column name, and lookups
        // of that column would fail.
        var rows = Read(text.TrimStart('\uFEFF'));
        var result = new List<Dictionary<string, string>>();
        if (rows.Count == 0) return result;
        var head = rows[0].Select(h => h.Trim()).ToList();
        foreach (var r in rows.Skip(1))
        {
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            // Short rows are padded with empty strings and cells beyond the header are ignored. If
            // a column name occurs twice, the later column wins. Cells are not trimmed here, only
            // header names.
            for (int i = 0; i < head.Count; i++) d[head[i]] = i < r.Count ? r[i] : "";
            result.Add(d);
        }
        return result;
    }
}
