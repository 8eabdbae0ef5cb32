/*
 * Keeps the player's campaign records in memory and converts them to and from JSON bytes. A win
 * enters through AddWin, which folds one result into both the record of its place and the running
 * totals, while Reached and AddSpear update the other two records. None of these writes a file: a
 * change lasts only if the caller takes the bytes from ToJson and stores them. FromJson fills a
 * fresh object through the private readers, whose checks throw at the first bad value, so a
 * refused file never yields a half-filled object.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Spearpath.Game;

/// <summary>
/// What the player keeps besides the profile: the best result in each place, the spears owned,
/// the highest level reached, whether the campaign has been finished, and the campaign's totals.
/// The file form is a small JSON object; <see cref="FromJson"/> refuses anything that is not one
/// written by the game (a wrong type, a negative count) whole, saying what is wrong.
/// </summary>
public sealed class LevelRecords
{
    /// <summary>The spear every profile owns.</summary>
    public const int FirstSpear = 1;
    /// <summary>Places and spears a file can name; far more than the game has.</summary>
    private const int MaximumEntries = 256;

    /// <summary>
    /// Sorted, as is the set of spears, so the file lists entries in number order whatever order
    /// they were won in. Use place numbers of 1 or more, since ReadPlaces refuses lower ones.
    /// </summary>
    private readonly SortedDictionary<int, PlaceRecord> _places = new();
    /// <summary>
    /// Starts with the first spear and nothing here removes an entry, so a file with an empty or
    /// missing list still leaves that spear owned.
    /// </summary>
    private readonly SortedSet<int> _owned = [FirstSpear];

    public int HighestLevel { get; private set; } = 1;
    public bool CampaignComplete { get; set; }
    /// <summary>Every level won, over the whole campaign.</summary>
    public LevelResult Totals { get; private set; } = new();

    public IReadOnlyCollection<int> OwnedSpears => _owned;
    public bool Owns(int spearId) => _owned.Contains(spearId);
    /// <summary>
    /// Adding an owned spear again changes nothing. The id must be 1 or more, or FromJson will
    /// refuse the saved list.
    /// </summary>
    public void AddSpear(int spearId) => _owned.Add(spearId);

    public PlaceRecord? Place(int place) => _places.TryGetValue(place, out var r) ? r : null;

    /// <summary>
    /// Only ever raises the value: replaying level 3 after reaching 5 leaves 5.
    /// </summary>
    public void Reached(int level) => HighestLevel = Math.Max(HighestLevel, level);

    /// <summary>Counts a win in <paramref name="place"/>; true when it beats the place's best multiplier, stars, time or headshots.</summary>
    public bool AddWin(int place, LevelResult result)
    {
        var before = Place(place);
        // Each best is merged on its own, so a record can mix figures from different wins. A
        // stored time of 0 or less means no time yet and is replaced, because Math.Min would
        // otherwise keep it forever: stored 0 with a new 42.5 gives 42.5, while stored 40 keeps
        // 40.
        var after = new PlaceRecord
        {
            Wins = (before?.Wins ?? 0) + 1,
            BestMultiplier = Math.Max(before?.BestMultiplier ?? 0, result.Multiplier),
            BestStars = Math.Max(before?.BestStars ?? 0, result.Stars),
            BestSeconds = before == null || before.BestSeconds <= 0 ? result.Seconds : Math.Min(before.BestSeconds, result.Seconds),
            BestHeadshots = Math.Max(before?.BestHeadshots ?? 0, result.Headshots),
        };
        _places[place] = after;
        // In the totals, Level holds the number of wins, not a level number. The sums are made as
        // long so that they cannot wrap before Saturated limits them.
        Totals = Totals with
        {
            Level = Totals.Level + 1,
            Coins = Saturated((long)Totals.Coins + result.Coins),
            Seconds = Totals.Seconds + result.Seconds,
            Throws = Saturated((long)Totals.Throws + result.Throws),
            Hits = Saturated((long)Totals.Hits + result.Hits),
            Headshots = Saturated((long)Totals.Headshots + result.Headshots),
            LimbsCut = Saturated((long)Totals.LimbsCut + result.LimbsCut),
            Kills = Saturated((long)Totals.Kills + result.Kills),
        };
        // Wins always differs by one, so the old count is put back before the records are compared
        // by value. What still differs is then a changed best: a win that equals or falls short of
        // all the bests compares equal and returns false, and a first win returns true.
        return before == null || after with { Wins = before.Wins } != before;
    }

    /// <summary>
    /// Stops a sum at the int limit instead of letting it turn negative, which Count would refuse
    /// on the next load: 2147483000 + 1000 becomes 2147483647.
    /// </summary>
    private static int Saturated(long v) => (int)Math.Clamp(v, 0, int.MaxValue);

    // ---------- the file form ----------

    public byte[] ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("highestLevel", HighestLevel);
            json.WriteBoolean("campaignComplete", CampaignComplete);
            json.WriteStartArray("ownedSpears");
            foreach (int id in _owned) json.WriteNumberValue(id);
            json.WriteEndArray();
            json.WriteStartObject("places");
            foreach (var (place, r) in _places)
            {
                json.WriteStartObject(place.ToString(CultureInfo.InvariantCulture));
                json.WriteNumber("wins", r.Wins);
                json.WriteNumber("bestMultiplier", r.BestMultiplier);
                json.WriteNumber("bestStars", r.BestStars);
                // Rounded in the file only; the record in memory keeps its full precision until it
                // is loaded again.
                json.WriteNumber("bestSeconds", Math.Round(r.BestSeconds, 2));
                json.WriteNumber("bestHeadshots", r.BestHeadshots);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartObject("totals");
            // The win count kept in Level goes out as "wins", and ReadTotals maps it back; change
            // both together.
            json.WriteNumber("wins", Totals.Level);
            json.WriteNumber("coins", Totals.Coins);
            json.WriteNumber("seconds", Math.Round(Totals.Seconds, 2));
            json.WriteNumber("throws", Totals.Throws);
            json.WriteNumber("hits", Totals.Hits);
            json.WriteNumber("headshots", Totals.Headshots);
            json.WriteNumber("limbsCut", Totals.LimbsCut);
            json.WriteNumber("kills", Totals.Kills);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // Must come after the using block, whose end flushes the JSON into the buffer; written
        // earlier, the newline could land ahead of it.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads the file form; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static LevelRecords FromJson(ReadOnlySpan<byte> bytes)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new InvalidDataException("it is not JSON (" + e.Message.Split(". ")[0].TrimEnd('.') + ")"); }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it does not hold an object of records");
            // Begins from the defaults, so a missing key keeps its starting value, and the switch
            // below passes over unknown keys.
            var records = new LevelRecords();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "highestLevel": records.HighestLevel = Count(p.Name, p.Value, min: 1); break;
                    case "campaignComplete":
                        records.CampaignComplete = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new InvalidDataException("'campaignComplete' must be true or false"),
                        };
                        break;
                    case "ownedSpears":
                        // A list of 256 entries is accepted and one of 257 refused, counted before
                        // repeated ids merge in the set.
                        if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > MaximumEntries)
                            throw new InvalidDataException("'ownedSpears' must be a list of spear numbers");
                        foreach (var id in p.Value.EnumerateArray()) records._owned.Add(Count("ownedSpears", id, min: 1));
                        break;
                    case "places": ReadPlaces(records, p.Value); break;
                    case "totals": records.Totals = ReadTotals(p.Value); break;
                }
            }
            return records;
        }
    }

    private static void ReadPlaces(LevelRecords records, JsonElement places)
    {
        if (places.ValueKind != JsonValueKind.Object) throw new InvalidDataException("'places' must be an object");
        foreach (var p in places.EnumerateObject())
        {
            // NumberStyles.None takes digits only, so "-1", "+3" and " 3" are refused. The count
            // is checked before the entry is added, which lets in 256 places and refuses the next.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int place) || place < 1 || records._places.Count >= MaximumEntries)
                throw new InvalidDataException($"'places' names '{p.Name}', which is not a place number");
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"place {place} must be an object");
            var r = new PlaceRecord();
            foreach (var f in p.Value.EnumerateObject())
            {
                // More than 3 stars is lowered to 3, unlike other out-of-range values, which
                // refuse the file. Unknown fields leave the record as it was.
                r = f.Name switch
                {
                    "wins" => r with { Wins = Count(f.Name, f.Value) },
                    "bestMultiplier" => r with { BestMultiplier = Count(f.Name, f.Value) },
                    "bestStars" => r with { BestStars = Math.Min(3, Count(f.Name, f.Value)) },
                    "bestSeconds" => r with { BestSeconds = Seconds(f.Name, f.Value) },
                    "bestHeadshots" => r with { BestHeadshots = Count(f.Name, f.Value) },
                    _ => r,
                };
            }
            records._places[place] = r;
        }
    }

    private static LevelResult ReadTotals(JsonElement totals)
    {
        if (totals.ValueKind != JsonValueKind.Object) throw new InvalidDataException("'totals' must be an object");
        var t = new LevelResult();
        foreach (var f in totals.EnumerateObject())
        {
            t = f.Name switch
            {
                "wins" => t with { Level = Count(f.Name, f.Value) },
                "coins" => t with { Coins = Count(f.Name, f.Value) },
                "seconds" => t with { Seconds = Seconds(f.Name, f.Value) },
                "throws" => t with { Throws = Count(f.Name, f.Value) },
                "hits" => t with { Hits = Count(f.Name, f.Value) },
                "headshots" => t with { Headshots = Count(f.Name, f.Value) },
                "limbsCut" => t with { LimbsCut = Count(f.Name, f.Value) },
                "kills" => t with { Kills = Count(f.Name, f.Value) },
                _ => t,
            };
        }
        return t;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 2.5 or 3000000000, so fractions and values too large for int are refused, not
    /// rounded or cut.
    /// </summary>
    private static int Count(string key, JsonElement v, int min = 0)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min)
            throw new InvalidDataException($"'{key}' must be a whole number of at least {min}, not {v.GetRawText()}");
        return n;
    }

    /// <summary>
    /// Zero is allowed, and AddWin reads it as no time yet. The finite test catches numbers too
    /// large for a double, which can parse as infinity.
    /// </summary>
    private static double Seconds(string key, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < 0)
            throw new InvalidDataException($"'{key}' must be a number of seconds, not {v.GetRawText()}");
        return d;
    }
}
