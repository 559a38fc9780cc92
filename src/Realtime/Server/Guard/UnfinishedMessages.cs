namespace ZizuziVedi.Realtime.Server.Guard;

/// <summary>
/// The fragmented messages one connection has begun and not finished, as the guard has seen them arrive:
/// which parts came and how many bytes they hold. Retransmitted parts count once. Locked by the guard.
/// </summary>
internal sealed class UnfinishedMessages
{
    private readonly List<Message> _messages = [];

    public int HeldBytes { get; private set; }
    public int Count => _messages.Count;

    /// <summary>When the oldest unfinished message began; meaningless when there is none.</summary>
    public long OldestStartMs => _messages[0].StartedMs;

    public string DescribeOldest()
    {
        var oldest = _messages[0];
        return $"{oldest.Received} of {oldest.Parts.Length} parts";
    }

    /// <summary>Finds the message a fragment belongs to; -1 when it begins a new one.</summary>
    public int Find(ushort id, byte channel)
    {
        for (int i = 0; i < _messages.Count; i++)
            if (_messages[i].Id == id && _messages[i].Channel == channel) return i;
        return -1;
    }

    public ushort PartCount(int index) => (ushort)_messages[index].Parts.Length;
    public int BytesOf(int index) => _messages[index].Bytes;
    public bool HasPart(int index, ushort part) => _messages[index].Parts[part];

    public int Begin(ushort id, byte channel, ushort parts, long nowMs)
    {
        _messages.Add(new Message(id, channel, new bool[parts], nowMs));
        return _messages.Count - 1;
    }

    /// <summary>Records a part; true when it was the message's last missing one and the message is forgotten.</summary>
    public bool Add(int index, ushort part, int payloadBytes)
    {
        var message = _messages[index];
        message.Parts[part] = true;
        message.Received++;
        message.Bytes += payloadBytes;
        HeldBytes += payloadBytes;
        if (message.Received < message.Parts.Length)
        {
            _messages[index] = message;
            return false;
        }
        HeldBytes -= message.Bytes;
        _messages.RemoveAt(index);
        return true;
    }

    /// <summary>Forgets everything; returns the bytes that were held.</summary>
    public int Clear()
    {
        int held = HeldBytes;
        _messages.Clear();
        HeldBytes = 0;
        return held;
    }

    private record struct Message(ushort Id, byte Channel, bool[] Parts, long StartedMs)
    {
        public int Received;
        public int Bytes;
    }
}
