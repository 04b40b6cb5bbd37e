/*
 * Loads a content folder in one pass: Read opens the files in turn, converts their roots into raw
 * assets and returns what could be read, with faults collected in the caller's problem list.
 * ReadArray and ReadSingle check the shape of the root, ReadAsset builds one asset, and a small
 * reader per asset kind pulls its values through Fields. For a wrong value type Fields returns a
 * fallback and records the field name, normally in the asset's Broken set, so a faulty value can
 * be told from an absent one. The documents are disposed inside Read, so nothing returned may hold
 * a JsonElement.
 */
using System.Globalization;
using System.Text.Json;

namespace Townfolk.Game.Content;

/// <summary>
/// Reads the JSON files of a content folder into <see cref="RawContent"/>. Plain JSON only: every field is read by
/// name into a known type, nothing in the data chooses a type. Malformed files, wrong value types, unknown and
/// repeated fields become problems; a field that is absent keeps its default.
/// </summary>
internal static partial class ContentReader
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Must allow the same as s_options: Open applies both to the same bytes, and a file with a
    /// comment or trailing comma has to pass both.
    /// </summary>
    private static readonly JsonReaderOptions s_readerOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// A file that cannot be opened leaves its part of raw untouched and the others are still read,
    /// so one call gathers the problems of the whole folder. Problems are appended to the list
    /// given.
    /// </summary>
    public static RawContent Read(string directory, List<ContentProblem> problems)
    {
        var raw = new RawContent();
        // A using statement accepts null, so a failed Open needs only the null test. Assets must
        // take their strings and numbers out within this block, because the elements are unusable
        // once the document is disposed.
        using (var doc = Open(directory, ContentFiles.Citizens, problems))
            if (doc != null) raw.Citizens = ReadArray<RawCitizen>(doc.RootElement, ContentFiles.Citizens, "citizens", problems, ReadCitizen);
        using (var doc = Open(directory, ContentFiles.Buildings, problems))
            if (doc != null) raw.Buildings = ReadArray<RawBuilding>(doc.RootElement, ContentFiles.Buildings, "buildings", problems, ReadBuilding);
        using (var doc = Open(directory, ContentFiles.Reports, problems))
            if (doc != null) raw.Reports = ReadArray<RawReport>(doc.RootElement, ContentFiles.Reports, "city reports", problems, ReadReport);
        using (var doc = Open(directory, ContentFiles.Levels, problems))
            if (doc != null) raw.Levels = ReadArray<RawLevel>(doc.RootElement, ContentFiles.Levels, "levels", problems, ReadLevel);
        using (var doc = Open(directory, ContentFiles.Progression, problems))
            if (doc != null) raw.Progression = ReadSingle<RawProgression>(doc.RootElement, ContentFiles.Progression, "progression", problems, ReadProgression);
        using (var doc = Open(directory, ContentFiles.Settings, problems))
            if (doc != null) raw.Settings = ReadSingle<RawSettings>(doc.RootElement, ContentFiles.Settings, "settings", problems, ReadSettings);
        using (var doc = Open(directory, ContentFiles.Themes, problems))
            if (doc != null) ReadThemes(doc.RootElement, raw, problems);
        raw.TownNames = TownSet.NamesIn(directory);
        return raw;
    }

    /// <summary>
    /// Opens one content file as a JSON document, or reports why it cannot be read (missing, unreadable, empty,
    /// malformed) as a problem of that file and returns null. Every content file is opened this way.
    /// </summary>
    internal static JsonDocument? Open(string directory, string file, List<ContentProblem> problems)
    {
        byte[] bytes;
        string path = Path.Combine(directory, file);
        // Reading a folder as a file fails with an access error, which would end below as "cannot
        // be read"; this test gives the plainer reason.
        if (Directory.Exists(path))
        {
            problems.Add(new(file, null, "is a folder, not a file"));
            return null;
        }
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this catch must stay ahead of the
            // next one.
            problems.Add(new(file, null, "file not found"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new(file, null, "cannot be read: " + e.Message));
            return null;
        }

        ReadOnlyMemory<byte> json = bytes;
        // Parsing from bytes does not skip a UTF-8 byte order mark and would call the file
        // malformed. With its three bytes dropped, positions on the first line count from the
        // actual text.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            problems.Add(new(file, null, "file is empty"));
            return null;
        }
        try
        {
            var doc = JsonDocument.Parse(json, s_options);
            // Only a document that passes this second check goes to the caller, who must dispose
            // it. A rejected one is seen by nobody else, so it is disposed here.
            if (ContentText.Check(json, doc, file, s_readerOptions, problems)) return doc;
            doc.Dispose();
            return null;
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, position = (e.BytePositionInLine ?? 0) + 1;
            problems.Add(new(file, $"line {line}, position {position}", "malformed JSON: " + ReasonOf(e)));
            return null;
        }
    }

    /// <summary>The parser's message without the location it appends (the problem carries that already).</summary>
    private static string ReasonOf(JsonException e)
    {
        string message = e.Message;
        // A full suffix looks like " Path: $.a | LineNumber: 0 | BytePositionInLine: 5." The first
        // cut drops the line part, the second the path and the bar left behind it. A message
        // without either marker is kept whole.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        return message.Trim();
    }

    /// <summary>
    /// Reads the fields particular to one kind of asset. ReadAsset runs it after the name and
    /// before unknown fields are reported, so an implementation must ask for every field its kind
    /// allows.
    /// </summary>
    private delegate void AssetReader<T>(Fields fields, T asset) where T : RawAsset;

    /// <summary>
    /// Null means the root was not a list; a list without any object in it gives an empty result.
    /// </summary>
    private static List<T>? ReadArray<T>(JsonElement root, string file, string what, List<ContentProblem> problems, AssetReader<T> read)
        where T : RawAsset, new()
    {
        if (root.ValueKind != JsonValueKind.Array)
        {
            problems.Add(new(file, null, $"expects a list of {what}, found {Describe(root)}"));
            return null;
        }
        var list = new List<T>();
        int index = 0;
        foreach (var element in root.EnumerateArray())
        {
            // The slot locates an entry until its name is known. The index also advances past
            // skipped entries, so "[3]" is the fourth entry of the file.
            string slot = $"[{index}]";
            if (element.ValueKind != JsonValueKind.Object)
                problems.Add(new(file, slot, $"expects an object, found {Describe(element)}"));
            else
                list.Add(ReadAsset(element, file, slot, index, problems, read));
            index++;
        }
        return list;
    }

    /// <summary>
    /// For a file that is one asset. The word in what, such as "settings", is its label while it
    /// has no usable name.
    /// </summary>
    private static T? ReadSingle<T>(JsonElement root, string file, string what, List<ContentProblem> problems, AssetReader<T> read)
        where T : RawAsset, new()
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new(file, null, $"expects the {what} as an object, found {Describe(root)}"));
            return null;
        }
        return ReadAsset(root, file, what, 0, problems, read);
    }

    /// <summary>
    /// Fields writes straight into asset.Broken, so the asset knows afterwards which fields had a
    /// wrong value. It is returned even when some are broken.
    /// </summary>
    private static T ReadAsset<T>(JsonElement element, string file, string slot, int index, List<ContentProblem> problems, AssetReader<T> read)
        where T : RawAsset, new()
    {
        var asset = new T { Index = index, Label = slot };
        var fields = new Fields(element, file, slot, asset.Broken, problems);
        // Read first so that later problems can be located by it: a wrong icon is at
        // "Baker.citizenIcon", but a wrong name is still at "[3].name". Fields has a label of its
        // own, so both are updated.
        asset.Name = fields.Text("name");
        if (!string.IsNullOrWhiteSpace(asset.Name))
        {
            asset.Label = asset.Name;
            fields.Label = asset.Name;
        }
        read(fields, asset);
        // Must follow all reads, since a field not asked for by now counts as unknown.
        fields.ReportUnknown();
        return asset;
    }

    /// <summary>
    /// An absent citizenType reads as Citizen without a problem; an absent avatar or icon stays
    /// null.
    /// </summary>
    private static void ReadCitizen(Fields f, RawCitizen c)
    {
        c.CitizenType = f.Enum("citizenType", CitizenType.Citizen, "a citizen kind");
        c.Avatar = f.Text("citizenAvatar");
        c.Icon = f.Text("citizenIcon");
    }

    /// <summary>
    /// A product has its own label and Broken set, so a wrong generationLimit marks the product,
    /// not the building.
    /// </summary>
    private static void ReadBuilding(Fields f, RawBuilding b)
    {
        b.BuildingType = f.Enum("buildingType", BuildingType.Residence, "a building kind");
        b.Gfx = f.Text("buildingGFX");
        b.Icon = f.Text("buildingIcon");
        b.Ingredients = f.Names("buildingIngredients", "a citizen name");
        int i = 0;
        foreach (var entry in f.Objects("buildingProducts"))
        {
            // Objects has already reported the null entries. They are kept as null products so
            // that i, the position in the file, also fits b.Products, as in
            // "Bakery.buildingProducts[1]".
            if (entry is { } e)
            {
                var product = new RawProduct { Label = f.Label + $".buildingProducts[{i}]" };
                var pf = new Fields(e, f.File, product.Label, product.Broken, f.Problems);
                product.Citizen = pf.Text("productNPC");
                product.GenerationLimit = pf.Int("generationLimit", 0);
                product.AlreadyGenerated = pf.Int("alreadyGenerated", 0);
                pf.ReportUnknown();
                b.Products.Add(product);
            }
            else b.Products.Add(null);
            i++;
        }
        b.GenerationRate = f.Float("generationRate", 0f);
        b.IsBuildable = f.Bool("isBuildable", false);
    }

    /// <summary>
    /// The solution is a building kind, not a building's name; an absent one reads as Residence.
    /// </summary>
    private static void ReadReport(Fields f, RawReport r)
    {
        r.ReportSolution = f.Enum("reportSolution", BuildingType.Residence, "a building kind");
        r.Description = f.Text("reportDescription");
    }

    /// <summary>
    /// Goals, buildings, theme and town are only names at this stage. Absent numbers read as 0 and
    /// flags as false, and no ranges are checked here.
    /// </summary>
    private static void ReadLevel(Fields f, RawLevel l)
    {
        l.Goals = f.Names("levelGoalList", "a city report name");
        l.PreBuilt = f.Names("preBuilt", "a building name");
        l.StartingPopularity = f.Float("startingPopularity", 0f);
        l.EmptyLots = f.Int("emptyLotsThisLevel", 0);
        l.UrbanizationRate = f.Float("urbanizationRate", 0f);
        l.RandomizeUrbanization = f.Bool("randomizeUrbanization", false);
        l.RandomizeGoalOrder = f.Bool("randomizeGoalOrder", false);
        l.GoalInterval = f.Vector2("randomGoalNumberInThisInterval");
        l.Theme = f.Text("theme");
        l.Town = f.Text("town");
    }

    /// <summary>
    /// The list keeps the file's order, with null where an entry was unusable.
    /// </summary>
    private static void ReadProgression(Fields f, RawProgression p)
    {
        p.Levels = f.Names("levelList", "a level name");
        p.RandomizeLevelsAfter = f.Int("randomizeLevelsAfter", 0);
    }

    private static void ReadSettings(Fields f, RawSettings s) => s.PrivacyPolicyAddress = f.Text("privacyPolicyAddress");

    /// <summary>
    /// Supplies the "found" half of type messages. The last case covers Undefined, the kind of a
    /// default JsonElement.
    /// </summary>
    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>The fields of one JSON object, read by name; reports wrong types and, at the end, fields nobody asked for.</summary>
    private sealed partial class Fields : JsonObjectFields
    {
        /// <summary>
        /// The owner set is kept by reference: ReadAsset passes the asset's Broken set to have it
        /// filled, while the vector readers pass a fresh set and look at its count afterwards.
        /// </summary>
        public Fields(JsonElement obj, string file, string label, HashSet<string> owner, List<ContentProblem> problems)
            : base(obj, file, label, problems)
        {
            Owner = owner;
        }

        /// <summary>Where fields with a wrong value type are recorded.</summary>
        public HashSet<string> Owner { get; }

        private bool TryGet(string field, out JsonElement value) => TryGetRaw(field, out value);

        /// <summary>
        /// Marks the field as broken and reports it; the caller then returns its own fallback.
        /// </summary>
        private void Wrong(string field, string expected, JsonElement found)
        {
            Owner.Add(field);
            Problems.Add(new(File, Label + "." + field, $"expects {expected}, found {Describe(found)}"));
        }

        /// <summary>A text field; absent or null reads as null.</summary>
        public string? Text(string field)
        {
            if (!TryGet(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            // Empty text is returned as it stands and is no problem at this level.
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Wrong(field, "text", v);
            return null;
        }

        public bool Bool(string field, bool fallback)
        {
            // Only an absent field takes the fallback silently. An explicit null is reported, as
            // it is in Int, Float and Enum.
            if (!TryGet(field, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Wrong(field, "true or false", v);
            return fallback;
        }

        public int Int(string field, int fallback)
        {
            if (!TryGet(field, out var v)) return fallback;
            // TryGetInt32 refuses fractions and values beyond int, so 2.5 and 3000000000 both end
            // as "expects a whole number, found a number".
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            Wrong(field, "a whole number", v);
            return fallback;
        }

        public float Float(string field, float fallback)
        {
            if (!TryGet(field, out var v)) return fallback;
            // A number such as 1e400 can parse as infinity, hence the finite test. It is reported
            // below with its own digits, because "expects a number, found a number" would explain
            // nothing.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
            if (v.ValueKind == JsonValueKind.Number)
            {
                Owner.Add(field);
                Problems.Add(new(File, Label + "." + field, $"{v.GetRawText()} is out of range"));
                return fallback;
            }
            Wrong(field, "a number", v);
            return fallback;
        }

        /// <summary>An enumeration value by name (exact) or by its number.</summary>
        public TEnum Enum<TEnum>(string field, TEnum fallback, string what) where TEnum : struct, Enum
        {
            if (!TryGet(field, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = v.GetString()!;
                // Comparing names takes exact spelling and case only; Enum.TryParse would also
                // accept text such as "3" or a comma-separated list.
                foreach (var value in System.Enum.GetValues<TEnum>())
                    if (value.ToString() == s) return value;
            }
            else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && System.Enum.IsDefined(typeof(TEnum), n))
            {
                // Unboxing an int to TEnum works only for enums whose underlying type is int, and
                // IsDefined above has the same requirement.
                return (TEnum)(object)n;
            }
            else if (v.ValueKind != JsonValueKind.Number)
            {
                Wrong(field, what, v);
                return fallback;
            }
            // Reached by text that matches no name and by numbers that are undefined or not whole.
            // The raw JSON is quoted beside the allowed names.
            Owner.Add(field);
            Problems.Add(new(File, Label + "." + field,
                $"{v.GetRawText()} is not {what} ({string.Join(", ", System.Enum.GetNames<TEnum>())})"));
            return fallback;
        }

        /// <summary>{"x": .., "y": ..}; absent reads as (0, 0).</summary>
        public Vector2 Vector2(string field)
        {
            if (!TryGet(field, out var v)) return default;
            if (v.ValueKind != JsonValueKind.Object)
            {
                Wrong(field, "an object with x and y", v);
                return default;
            }
            // The components are read with a set of their own, so a bad "x" marks the whole vector
            // as broken in the outer set, under the vector's field name.
            var inner = new Fields(v, File, Label + "." + field, new HashSet<string>(), Problems);
            var result = new Vector2(inner.Float("x", 0f), inner.Float("y", 0f));
            inner.ReportUnknown();
            if (inner.Owner.Count > 0) Owner.Add(field);
            return result;
        }

        /// <summary>A list of asset names; unusable entries are reported and kept as null so indices stay true.</summary>
        public List<string?> Names(string field, string what)
        {
            // The result is never null. For "A", "", 5, "B" it is "A", null, null, "B", with
            // problems at [1] and [2].
            var names = new List<string?>();
            if (!TryGet(field, out var v) || v.ValueKind == JsonValueKind.Null) return names;
            if (v.ValueKind != JsonValueKind.Array)
            {
                Wrong(field, "a list", v);
                return names;
            }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string at = $"{Label}.{field}[{i}]";
                if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()))
                {
                    names.Add(e.GetString());
                }
                else
                {
                    // A bad entry is reported at its index but not recorded in Owner; only a value
                    // that is not a list marks the field as broken.
                    Problems.Add(new(File, at, e.ValueKind is JsonValueKind.Null or JsonValueKind.String
                        ? "not set" : $"expects {what}, found {Describe(e)}"));
                    names.Add(null);
                }
                i++;
            }
            return names;
        }

        /// <summary>A list of objects; entries that are not objects are reported and yielded as null.</summary>
        public List<JsonElement?> Objects(string field)
        {
            // The elements belong to the open document and must be used before it is disposed, as
            // ReadBuilding does.
            var list = new List<JsonElement?>();
            if (!TryGet(field, out var v) || v.ValueKind == JsonValueKind.Null) return list;
            if (v.ValueKind != JsonValueKind.Array)
            {
                Wrong(field, "a list", v);
                return list;
            }
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object) list.Add(e);
                else
                {
                    Problems.Add(new(File, $"{Label}.{field}[{i}]", e.ValueKind == JsonValueKind.Null
                        ? "not set" : $"expects an object, found {Describe(e)}"));
                    // Holds the place of the reported entry, so later entries keep their index.
                    list.Add(null);
                }
                i++;
            }
            return list;
        }
    }

    /// <summary>
    /// Writes a decimal point whatever the machine's culture: 1.5 stays "1.5" where the local form
    /// would be "1,5".
    /// </summary>
    internal static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);
}
