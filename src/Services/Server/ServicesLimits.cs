/*
 * Holds the ceilings and defaults that requests are held to, such as the page limits applied when
 * a query is read.
 */
namespace ZizuziVedi.Services.Server;

/// <summary>Fixed limits of the API.</summary>
internal static class ServicesLimits
{
    /// <summary>
    /// 2,097,152 bytes for the whole body, twice MaxSaveValueBytes; Kestrel enforces it.
    /// </summary>
    public const long MaxRequestBytes = 2 * 1024 * 1024;
    public const int MaxSaveValueBytes = 1024 * 1024;
    public const int MaxSaveKeysPerPlayer = 2000;
    public const int MaxKeyLength = 255;
    public const int MaxNameLength = 50;
    public const double MaxAbsScore = 1e9;
    public const int MaxMetadataBytes = 4096;
    public const int MaxPageLimit = 100;
    public const int DefaultPageLimit = 10;
    public const int MaxRangeLimit = 50;
    public const int DefaultRangeLimit = 5;
    public const int MaxPlayerIds = 100;
}
