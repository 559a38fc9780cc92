using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ZizuziVedi.Shared;

/// <summary>What a ticket says: who may connect, until when, and optionally to which rooms node and room.</summary>
internal sealed record RoomsTicketClaims(string PlayerId, DateTimeOffset ExpiresAt, string? Node = null, string? Room = null);

/// <summary>
/// The signed ticket a client presents to a rooms node: "zv1.", the claims as base64url JSON
/// (<c>{"sub":player,"exp":unix seconds,"node":…,"room":…}</c>, node and room left out when not set), ".",
/// and the base64url HMAC-SHA256 of everything before that dot under the key the game services and the
/// rooms nodes share. The version prefix is signed too; another version is refused, not guessed at.
/// Compiled into both the services and the rooms server, which otherwise share no code.
/// </summary>
internal static class RoomsTicket
{
    public const string Version = "zv1";
    public const int MaxLength = 512;
    public const int MaxPlayerIdLength = 64;
    public const int MaxNodeLength = 64;
    public const int MaxRoomLength = 256;
    /// <summary>How far the clocks of the issuer and the node may disagree.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    public static string Issue(ReadOnlySpan<byte> key, RoomsTicketClaims claims)
    {
        var json = new MemoryStream();
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteString("sub", claims.PlayerId);
            writer.WriteNumber("exp", claims.ExpiresAt.ToUnixTimeSeconds());
            if (claims.Node is not null) writer.WriteString("node", claims.Node);
            if (claims.Room is not null) writer.WriteString("room", claims.Room);
            writer.WriteEndObject();
        }
        string signed = $"{Version}.{Base64Url(json.ToArray())}";
        return $"{signed}.{Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed)))}";
    }

    /// <summary>The claims of a ticket that is well formed, signed with <paramref name="key"/> and not expired; otherwise null and why.</summary>
    public static RoomsTicketClaims? Verify(ReadOnlySpan<byte> key, string ticket, DateTimeOffset now, out string problem)
    {
        problem = "";
        if (ticket.Length == 0) return Refuse("no ticket", out problem);
        if (ticket.Length > MaxLength) return Refuse("the ticket is too long", out problem);
        int last = ticket.LastIndexOf('.');
        int first = ticket.IndexOf('.');
        if (first < 0 || last == first || !ticket.AsSpan(0, first).SequenceEqual(Version))
            return Refuse("not a ticket of this version", out problem);
        Span<byte> given = stackalloc byte[64];
        if (!TryFromBase64Url(ticket.AsSpan(last + 1), given, out int givenLength) || givenLength != HMACSHA256.HashSizeInBytes)
            return Refuse("the signature does not decode", out problem);
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Span<byte> signed = stackalloc byte[MaxLength];
        int signedLength = Encoding.ASCII.GetBytes(ticket.AsSpan(0, last), signed);
        HMACSHA256.HashData(key, signed[..signedLength], expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, given[..givenLength]))
            return Refuse("the signature does not match", out problem);
        Span<byte> body = stackalloc byte[MaxLength];
        if (!TryFromBase64Url(ticket.AsSpan(first + 1, last - first - 1), body, out int bodyLength))
            return Refuse("the claims do not decode", out problem);
        var claims = ReadClaims(body[..bodyLength]);
        if (claims is null) return Refuse("the claims are malformed", out problem);
        if (claims.ExpiresAt + ClockSkew < now) return Refuse($"the ticket expired at {claims.ExpiresAt:u}", out problem);
        return claims;
    }

    private static RoomsTicketClaims? ReadClaims(ReadOnlySpan<byte> json)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? player = Text(root, "sub", MaxPlayerIdLength);
            if (string.IsNullOrEmpty(player) || !root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out long seconds)) return null;
            if (seconds is < 0 or > 253_402_300_799) return null;
            string? node = Text(root, "node", MaxNodeLength);
            string? room = Text(root, "room", MaxRoomLength);
            if (node == "" || room == "") return null;
            return new RoomsTicketClaims(player, DateTimeOffset.FromUnixTimeSeconds(seconds), node, room);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A string member cut to nothing when it is too long or not a string; null when absent.</summary>
    private static string? Text(JsonElement root, string name, int maxLength)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind != JsonValueKind.String) return "";
        string text = value.GetString()!;
        return text.Length <= maxLength ? text : "";
    }

    private static RoomsTicketClaims? Refuse(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryFromBase64Url(ReadOnlySpan<char> text, Span<byte> bytes, out int written)
    {
        written = 0;
        if (text.Length > 4 * MaxLength / 3) return false;
        Span<char> padded = stackalloc char[text.Length + 3];
        int length = 0;
        foreach (char c in text)
        {
            if (c is '+' or '/' or '=') return false;
            padded[length++] = c switch { '-' => '+', '_' => '/', _ => c };
        }
        while (length % 4 != 0) padded[length++] = '=';
        return Convert.TryFromBase64Chars(padded[..length], bytes, out written);
    }
}
