namespace ZizuziVedi.Realtime.Server.Guard;

/// <summary>
/// The few fields of the transport's datagram header the guard reads. Byte 0: the packet kind in its low
/// five bits, the fragment flag in its high bit. A channelled packet carries its sequence (bytes 1-2) and
/// channel (byte 3); a fragment then its message id, part and part count (bytes 4-9, little-endian). A
/// merged packet is a run of inner packets, each after a 16-bit length.
/// </summary>
internal static class TransportHeader
{
    public const byte ChanneledKind = 1;
    public const byte MergedKind = 13;
    public const int ChanneledHeaderBytes = 4;
    public const int FragmentHeaderBytes = 10;
    /// <summary>The smallest packet size the transport uses: every fragment but the last carries at least this less the header.</summary>
    public const int SmallestMtu = 1024;
    /// <summary>Room a client's own packet layer may take from each packet.</summary>
    public const int ClientLayerAllowance = 64;
    public const int SmallestFragmentPayload = SmallestMtu - FragmentHeaderBytes - ClientLayerAllowance;

    public static byte Kind(byte first) => (byte)(first & 0x1F);

    public static bool IsFragment(ReadOnlySpan<byte> packet) =>
        packet.Length >= FragmentHeaderBytes && Kind(packet[0]) == ChanneledKind && (packet[0] & 0x80) != 0;

    public static byte Channel(ReadOnlySpan<byte> packet) => packet[3];
    public static ushort FragmentId(ReadOnlySpan<byte> packet) => (ushort)(packet[4] | packet[5] << 8);
    public static ushort FragmentPart(ReadOnlySpan<byte> packet) => (ushort)(packet[6] | packet[7] << 8);
    public static ushort FragmentCount(ReadOnlySpan<byte> packet) => (ushort)(packet[8] | packet[9] << 8);

    /// <summary>Fragments a message of <paramref name="messageBytes"/> takes at the smallest packet size.</summary>
    public static int FragmentsFor(int messageBytes) => (messageBytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload;
}
