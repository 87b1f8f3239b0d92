using System.Globalization;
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

    /// <summary>Fills <paramref name="record"/> from the text stored under <paramref name="key"/>.</summary>
    public static StoredRecordState Load(string key, object record)
    {
        if (!Prefs.HasKey(key))
            return StoredRecordState.Missing;
        string text = StoredText(key);
        StoredRecordState state;
        try
        {
            state = JsonRecord.FromJsonFieldByField(text, record).Count == 0 ? StoredRecordState.Read : StoredRecordState.Repaired;
        }
        catch (JsonRecordException)
        {
            state = StoredRecordState.Unreadable;
        }
        if (state != StoredRecordState.Read)
            KeepAside(key, text);
        return state;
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
