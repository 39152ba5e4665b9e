namespace Standfire.SaveFuzz;

/// <summary>One input: the slot whose reader gets it, how it was made, the bytes, and for a valid file the values it holds.</summary>
public sealed record FuzzInput(long Index, int Slot, MutationKind Kind, byte[] Bytes, int[]? ExpectedBits);
