namespace ZizuziVedi.Services.Storage;

/// <summary>
/// The board order as stored columns. Entries sort by (bucket, score, tieBreak) descending:
/// the bucket is the score's top 20 bits in an order-preserving integer form (sign, exponent and
/// 8 mantissa bits), so every bucket holds a narrow band of scores whatever their scale, and a
/// rank is the sum of the bucket counts above plus a count inside one bucket. The tie break is
/// the negated update sequence number, so that the earlier update of equal scores sorts first.
/// Buckets group into bands of 256 (one band per sign and exponent), which keep counts of their
/// own, so that a rank adds up a few bands, the buckets of one band and the entries of one bucket.
/// </summary>
internal static class ScoreOrder
{
    private const int BucketBits = 20;

    /// <summary>Folds −0 into +0 so that equal scores always share a bucket.</summary>
    public static double Normalise(double score) => score == 0 ? 0 : score;

    public static long Bucket(double score)
    {
        long bits = BitConverter.DoubleToInt64Bits(Normalise(score));
        long ordered = bits >= 0 ? bits : bits ^ long.MaxValue;
        return ordered >> (64 - BucketBits);
    }

    /// <summary>The band of a bucket: floor division by 256, as the SQL of the store computes it.</summary>
    public static long Band(long bucket) => bucket >> 8;

    public static long TieBreak(long updateSequence) => -updateSequence;
}
