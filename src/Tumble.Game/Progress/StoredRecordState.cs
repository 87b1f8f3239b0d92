namespace Tumble.Game;

/// <summary>What <see cref="StoredRecord.Load"/> found under a key.</summary>
public enum StoredRecordState
{
    /// <summary>Nothing is stored under the key; the record is as it was.</summary>
    Missing,
    /// <summary>Every stored field was read.</summary>
    Read,
    /// <summary>Some fields could not be read and kept their values; the text was kept aside.</summary>
    Repaired,
    /// <summary>The text is no record at all and was kept aside; the record was filled from the last good copy.</summary>
    Restored,
    /// <summary>The text is no record at all; the record is as it was and the text was kept aside.</summary>
    Unreadable,
}
