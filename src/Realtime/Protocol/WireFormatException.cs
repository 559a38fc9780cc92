namespace ZizuziVedi.Realtime.Protocol;

/// <summary>A message that does not decode: truncated, oversized, an unknown tag or a broken string.</summary>
internal sealed class WireFormatException(string message) : Exception(message);
