namespace Standfire.SaveFuzz;

/// <summary>How one fuzz input was made from a valid save file (or from nothing).</summary>
public enum MutationKind
{
    /// <summary>An untouched file as the game writes it; it must read back as a record.</summary>
    Valid,
    RandomBytes,
    BitFlips,
    InterestingBytes,
    Truncate,
    InsertBytes,
    RepeatChunk,
    SpliceOtherSlot,
    HugeInt32,
    HugeLength,
    InsertRecord,
    RepeatRecord,
    WrongRecordType,
    DeepNesting,
    Stacked,
}
