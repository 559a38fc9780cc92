using System.Security.Cryptography;
using System.Text;

namespace ZizuziVedi.Server;

/// <summary>The key rooms tickets are signed with, which the game services and every rooms node share.</summary>
internal static class TicketKeyFile
{
    public const int MinLength = 32;

    /// <summary>The key: the file's text without surrounding white space, at least <see cref="MinLength"/> characters.</summary>
    public static byte[] Read(string path)
    {
        string text = File.ReadAllText(path).Trim();
        if (text.Length < MinLength)
        {
            throw new InvalidDataException($"the ticket key file {path} holds {text.Length} characters; it needs at least {MinLength}");
        }
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>A key for this process alone: its services and its rooms server share it, no other node can.</summary>
    public static byte[] MakeForThisProcess() => RandomNumberGenerator.GetBytes(32);
}
