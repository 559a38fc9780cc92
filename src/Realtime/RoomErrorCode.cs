namespace ZizuziVedi.Realtime;

/// <summary>Why the server turned an operation down; sent with a message text.</summary>
public enum RoomErrorCode : short
{
    None = 0,
    /// <summary>A room with that name exists already.</summary>
    NameTaken = 1,
    /// <summary>Room name, maximum players or time-to-live out of range.</summary>
    InvalidOptions = 2,
    /// <summary>No room has that name.</summary>
    NotFound = 3,
    /// <summary>Every slot of the room is taken.</summary>
    Full = 4,
    /// <summary>The room is not open for joining.</summary>
    Closed = 5,
    /// <summary>No open, visible room with a free slot exists.</summary>
    NoMatch = 6,
    /// <summary>The server holds as many rooms as it allows.</summary>
    TooManyRooms = 7,
    /// <summary>The sender may not do this (someone else's properties or object, not the master, not in a room).</summary>
    NotAllowed = 8,
    /// <summary>A limit on properties or objects would be exceeded.</summary>
    LimitReached = 9,
    /// <summary>The named network object does not exist in the room.</summary>
    UnknownObject = 10,
    /// <summary>The room has handed out every player id it can.</summary>
    RoomExhausted = 11,
}
