using System.Numerics;

namespace ZizuziVedi.Realtime.Client;

/// <summary>An object created on the network: a copy exists on every client of the room.</summary>
public sealed class NetworkObject
{
    internal NetworkObject(int id, int ownerId, bool isMine, string templateName, Vector3 position, Quaternion rotation, byte group, object?[] data)
    {
        Id = id;
        OwnerId = ownerId;
        IsMine = isMine;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        Group = group;
        Data = data;
    }

    public int Id { get; }
    /// <summary>Player id of the creator, who alone sends its state and may remove it.</summary>
    public int OwnerId { get; }
    public bool IsMine { get; }
    public string TemplateName { get; }
    /// <summary>Where the object was created.</summary>
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public byte Group { get; }
    /// <summary>Creation data, as the creator passed it.</summary>
    public object?[] Data { get; }

    public override string ToString() => $"object {Id} '{TemplateName}' of player {OwnerId}";
}
