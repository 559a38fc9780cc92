namespace ZizuziVedi.Server;

internal static class AdminTokenFile
{
    /// <summary>The admin token: the file's text without surrounding white space.</summary>
    public static string Read(string path)
    {
        string token = File.ReadAllText(path).Trim();
        if (token.Length == 0)
        {
            throw new InvalidDataException($"the admin token file {path} is empty");
        }
        return token;
    }
}
