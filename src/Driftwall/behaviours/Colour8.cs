namespace Driftwall.Behaviours;

/// <summary>A colour with 8-bit channels, as pixels store it.</summary>
public readonly record struct Colour8(byte R, byte G, byte B, byte A);
