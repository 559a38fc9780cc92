namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The board order as stored columns. Entries sort by (bucket, score, tieBreak) descending:
/// the bucket is the top 24 bits of the score in an order-preserving integer form (sign, exponent
/// and 12 mantissa bits), so every bucket holds a narrow band of scores whatever their scale. The
/// tie break is the negated update sequence number, so that the earlier update of equal scores
/// sorts first.
/// <para>
/// The board keeps entry counts on four levels of ever narrower keys, each a prefix of the bucket:
/// 12 bits (one sign and exponent: a factor of two in score), 16, 20 and the whole bucket. A key
/// has at most 16 keys under it on the next level, so a rank adds up the keys above on the top
/// level, at most 15 sibling keys on each level below it, and the entries of one bucket before the
/// entry.
/// </para>
/// </summary>
internal static class ScoreOrder
{
    public const int BucketBits = 24;

    /// <summary>How many leading bits of the ordered score each count level keys on, coarsest first; the last is the bucket.</summary>
    public static readonly IReadOnlyList<int> LevelBits = [12, 16, 20, BucketBits];

    public static int Levels => LevelBits.Count;

    /// <summary>Folds −0 into +0 so that equal scores always share a bucket.</summary>
    public static double Normalise(double score) => score == 0 ? 0 : score;

    public static long Bucket(double score) => Ordered(score) >> (64 - BucketBits);

    /// <summary>The score's IEEE bits as an integer that sorts like the score: all bits but the sign flipped when it is negative.</summary>
    public static long Ordered(double score)
    {
        long bits = BitConverter.DoubleToInt64Bits(Normalise(score));
        return bits >= 0 ? bits : bits ^ long.MaxValue;
    }

    /// <summary>The key of <paramref name="bucket"/> on count level <paramref name="level"/>: an arithmetic shift, as the store's SQL computes it.</summary>
    public static long LevelKey(long bucket, int level) => bucket >> LevelShift(level);

    /// <summary>How far a bucket is shifted right to give its key on <paramref name="level"/>.</summary>
    public static int LevelShift(int level) => BucketBits - LevelBits[level];

    /// <summary>How many bits the prefixes of <paramref name="level"/> (from 1) add to those of the level above.</summary>
    public static int AddedBits(int level) => LevelBits[level] - LevelBits[level - 1];

    public static long TieBreak(long updateSequence) => -updateSequence;
}
