/*
 * Names the advert formats as constants, so callers need no literals.
 */
namespace ZizuziVedi.Services.Contract;

public static class AdFormats
{
    public const string Banner = "banner";
    public const string Rewarded = "rewarded";
}
