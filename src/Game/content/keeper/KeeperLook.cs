/*
 * Holds the colours and shirt number that KeeperModel turns into materials and number meshes, with
 * two ready kits, of which Home is the default.
 */
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Content.Keeper;

/// <summary>The keeper's colours: a bright jersey with a dark number, dark shorts, gloves that stand out from both.</summary>
public sealed record KeeperKit(Color Jersey, Color Trim, Color Shorts, Color Socks, Color Gloves, Color GlovePalm, Color Boots, Color Skin, Color Hair, int Number)
{
    public static readonly KeeperKit Home = new(
        Jersey: Color.FromHex("#F2771C"),
        Trim: Color.FromHex("#1C2444"),
        Shorts: Color.FromHex("#1C2444"),
        Socks: Color.FromHex("#F2771C"),
        Gloves: Color.FromHex("#B9F23A"),
        GlovePalm: Color.FromHex("#F4F4F0"),
        Boots: Color.FromHex("#16161A"),
        Skin: Color.FromHex("#D9A07A"),
        Hair: Color.FromHex("#3A2616"),
        Number: 1);

    /// <summary>
    /// Must stay below Home: static fields initialise in textual order, and copying a null Home
    /// would throw. Trim, shorts, palms, boots and number 1 carry over from Home.
    /// </summary>
    public static readonly KeeperKit Away = Home with
    {
        Jersey = Color.FromHex("#2FB7C9"),
        Socks = Color.FromHex("#2FB7C9"),
        Gloves = Color.FromHex("#FF4FA0"),
        Skin = Color.FromHex("#8D5A3B"),
        Hair = Color.FromHex("#141010"),
    };
}
