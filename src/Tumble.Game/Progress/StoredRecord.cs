using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// Reads the game's records from the preferences, field by field: one damaged value costs its own
/// field, which keeps the value the record held before (a new player's), and never the rest.
/// Whatever could not be read is first kept aside as it was, under the record's key followed by
/// "corrupt" ("playerdatacorrupt", then "playerdatacorrupt2", ...), so a later damage never
/// overwrites an earlier one and nothing a player had is lost.
/// </summary>
public static class StoredRecord
{
    public const string AsideSuffix = "corrupt";

    /// <summary>
    /// Fills <paramref name="record"/> from the text stored under <paramref name="key"/>. A text
    /// that is no record at all takes the record from the last good copy of the preferences when
    /// that one reads, else whatever complete fields it begins with; one line in the log says so.
    /// </summary>
    public static StoredRecordState Load(string key, object record)
    {
        if (!Prefs.HasKey(key))
            return StoredRecordState.Missing;
        string text = StoredText(key);
        StoredRecordState state;
        string? problem = null;
        try
        {
            var problems = JsonRecord.FromJsonFieldByField(text, record);
            state = problems.Count == 0 ? StoredRecordState.Read : StoredRecordState.Repaired;
            if (problems.Count > 0) problem = string.Join("; ", problems);
        }
        catch (JsonRecordException e)
        {
            state = StoredRecordState.Unreadable;
            problem = e.Message;
        }
        if (state == StoredRecordState.Read)
            return state;
        string aside = KeepAside(key, text);
        string how;
        if (state == StoredRecordState.Unreadable && FromLastGoodCopy(key, text, record))
        {
            state = StoredRecordState.Restored;
            how = "taken from the last good copy";
        }
        else if (state == StoredRecordState.Unreadable && CompleteFieldsOf(text) is { } start && ReadsSome(start, record))
        {
            state = StoredRecordState.Repaired;
            how = "the fields it begins with are kept";
        }
        else
            how = state == StoredRecordState.Repaired ? "the fields that read are kept" : "nothing of it could be read";
        Log($"the stored \"{key}\" record is damaged ({problem}); kept as \"{aside}\"; {how}.");
        return state;
    }

    /// <summary>
    /// Whether the value stored under <paramref name="key"/> reads whole as the record kept
    /// there; true for every key that holds no record. A file holding one that does not is no
    /// good copy to fall back on.
    /// </summary>
    public static bool ReadsCleanly(string key, object value)
    {
        Func<object>? record = key switch
        {
            SaveManager.PlayerDataKey => () => new PlayerData(),
            LiveOpsManager.LiveOpKey => () => new LiveOp(),
            LiveOpsManager.LiveOpDataKey => () => new LiveOpData(),
            Analytics.UserDataKey => () => new UserData(),
            _ => null,
        };
        if (record == null) return true;
        if (value is not string text) return false;
        try
        {
            return JsonRecord.FromJsonFieldByField(text, record()).Count == 0;
        }
        catch (JsonRecordException)
        {
            return false;
        }
    }

    private static bool FromLastGoodCopy(string key, string damaged, object record)
    {
        return Engine.Current.Prefs?.LastGoodValue(key) is string copy && copy != damaged && ReadsSome(copy, record);
    }

    /// <summary>Fills <paramref name="record"/> from whatever fields of <paramref name="json"/> read; false when it is no object at all.</summary>
    private static bool ReadsSome(string json, object record)
    {
        try
        {
            JsonRecord.FromJsonFieldByField(json, record);
            return true;
        }
        catch (JsonRecordException)
        {
            return false;
        }
    }

    /// <summary>
    /// The object a cut-off or otherwise broken text begins with, up to its last complete field
    /// (<c>{"level":50,"coins":3</c> gives <c>{"level":50}</c>); null when it does not begin as
    /// an object with at least one.
    /// </summary>
    internal static string? CompleteFieldsOf(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
        long lastComplete = -1;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read())
            {
                if (reader.CurrentDepth == 0) // the object closed: only what follows it is wrong
                    return Encoding.UTF8.GetString(bytes, 0, (int)reader.BytesConsumed);
                // At depth 1 a value token, or the end of an array or object, ends a field.
                if (reader.CurrentDepth == 1 && reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.StartArray or JsonTokenType.StartObject))
                    lastComplete = reader.BytesConsumed;
            }
        }
        catch (JsonException)
        {
        }
        return lastComplete < 0 ? null : Encoding.UTF8.GetString(bytes, 0, (int)lastComplete) + "}";
    }

    private static void Log(string line)
    {
        if (Engine.Current.App.Log is { } log) log.WriteLine("progress: " + line);
    }

    /// <summary>
    /// Keeps <paramref name="text"/> under the first free name for <paramref name="key"/>'s damaged
    /// copies, unless one of them already holds exactly this text; returns the name it is under.
    /// </summary>
    public static string KeepAside(string key, string text)
    {
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? key + AsideSuffix : key + AsideSuffix + n.ToString(CultureInfo.InvariantCulture);
            if (!Prefs.HasKey(name))
            {
                Prefs.SetString(name, text);
                return name;
            }
            if (StoredText(name) == text)
                return name; // the same damage, seen again at a later start
        }
    }

    /// <summary>The stored text; an int where text belongs is kept as its digits.</summary>
    private static string StoredText(string key)
    {
        int a = Prefs.GetInt(key, 0), b = Prefs.GetInt(key, 1);
        return a == b ? a.ToString(CultureInfo.InvariantCulture) : Prefs.GetString(key);
    }
}
