/*
 * Holds fixed colours as static readonly fields, each built once from a six-digit hex literal, and
 * groups some of them into lists to pick from. The digits read red, green, blue, so a literal
 * states no alpha. C# runs static initialisers in text order, so the four lists at the end must
 * stay below the colours they collect; placed higher, they would capture unset values. Because the
 * lists are filled from the named fields, retuning a listed colour also changes what its list
 * offers.
 */
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content;

/// <summary>
/// The game's colours. Every model, texture and marker picks from here so the city reads as one low-poly world:
/// warm saturated machines, muted greys and browns for the ground and buildings, bright signal colours.
/// </summary>
public static class Palette
{
    // Machines
    public static readonly Color MachineYellow = Color.FromHex(0xF2B01E);
    /// <summary>
    /// A literal of its own, not computed from MachineYellow: red falls from 242 to 198 but blue
    /// from 30 to 16, so no single factor links them. Retune both by hand to keep the pair matched.
    /// </summary>
    public static readonly Color MachineYellowDark = Color.FromHex(0xC68A10);
    public static readonly Color SafetyOrange = Color.FromHex(0xF26B1D);
    public static readonly Color SafetyOrangeDark = Color.FromHex(0xC24E12);
    public static readonly Color CabGlass = Color.FromHex(0x2F4A5C);
    public static readonly Color Rubber = Color.FromHex(0x262729);
    public static readonly Color Hydraulic = Color.FromHex(0xD8DCDF);

    // Steel
    public static readonly Color SteelLight = Color.FromHex(0xB3BAC1);
    public static readonly Color Steel = Color.FromHex(0x858D95);
    /// <summary>
    /// The steel shades step down in brightness from SteelLight to SteelBlack, with blue the
    /// highest channel in each (here 80, 87, 94), which keeps the greys cool. A new shade should
    /// keep that tilt.
    /// </summary>
    public static readonly Color SteelDark = Color.FromHex(0x50575E);
    public static readonly Color SteelBlack = Color.FromHex(0x2C3035);
    public static readonly Color Rust = Color.FromHex(0x8A4B2A);

    // Roads
    public static readonly Color Asphalt = Color.FromHex(0x3D4045);
    public static readonly Color AsphaltLight = Color.FromHex(0x55595F);
    public static readonly Color AsphaltDark = Color.FromHex(0x2C2E32);
    public static readonly Color LaneWhite = Color.FromHex(0xE8E8E0);
    public static readonly Color LaneYellow = Color.FromHex(0xEDBE1C);

    // Concrete and paving
    public static readonly Color Concrete = Color.FromHex(0xB4AFA6);
    public static readonly Color ConcreteDark = Color.FromHex(0x8C877E);
    /// <summary>
    /// Darker than ConcreteDark, 125 against 140 in red, so wet concrete stands apart from both dry
    /// shades.
    /// </summary>
    public static readonly Color ConcreteWet = Color.FromHex(0x7D7A73);
    public static readonly Color Sidewalk = Color.FromHex(0xC3BDB2);
    public static readonly Color Curb = Color.FromHex(0xA29D94);

    // Brick and plaster
    public static readonly Color BrickRed = Color.FromHex(0xA4452E);
    public static readonly Color BrickDark = Color.FromHex(0x7A3021);
    public static readonly Color BrickLight = Color.FromHex(0xBF6342);
    public static readonly Color Mortar = Color.FromHex(0xC8BEAE);
    public static readonly Color PlasterCream = Color.FromHex(0xE4D6B8);
    public static readonly Color PlasterPeach = Color.FromHex(0xE0B394);
    public static readonly Color PlasterBlueGrey = Color.FromHex(0xA9B6BE);
    public static readonly Color RoofGrey = Color.FromHex(0x5D6166);
    public static readonly Color RoofTerracotta = Color.FromHex(0xB25B3A);

    // Glass
    public static readonly Color GlassBlue = Color.FromHex(0x6EA6C8);
    public static readonly Color GlassDark = Color.FromHex(0x355C78);
    /// <summary>
    /// Darkest of the three glass colours; the lit windows below contrast with it strongly,
    /// WindowLit having red 255 against 27 here.
    /// </summary>
    public static readonly Color GlassNight = Color.FromHex(0x1B2633);
    public static readonly Color WindowLit = Color.FromHex(0xFFD37A);
    /// <summary>
    /// Blue is the highest channel here (232, 240, 255), while WindowLit peaks in red (255, 211,
    /// 122), so the two give cool and warm lit windows.
    /// </summary>
    public static readonly Color WindowLitCool = Color.FromHex(0xE8F0FF);
    public static readonly Color WindowFrame = Color.FromHex(0xECECE6);

    // Ground and plants
    public static readonly Color GrassGreen = Color.FromHex(0x6AA84A);
    public static readonly Color GrassDark = Color.FromHex(0x4B8535);
    public static readonly Color GrassDry = Color.FromHex(0x9DAA55);
    public static readonly Color LeafGreen = Color.FromHex(0x4F9A3A);
    public static readonly Color LeafDark = Color.FromHex(0x2F6B2A);
    public static readonly Color Bark = Color.FromHex(0x5E4330);
    public static readonly Color EarthBrown = Color.FromHex(0x7A5636);
    public static readonly Color EarthDark = Color.FromHex(0x563B24);
    public static readonly Color EarthLight = Color.FromHex(0x9C7650);
    public static readonly Color Sand = Color.FromHex(0xD3B98A);
    public static readonly Color Gravel = Color.FromHex(0x9A958C);
    public static readonly Color Water = Color.FromHex(0x3F7FA6);

    // Wood
    public static readonly Color Wood = Color.FromHex(0xB07A45);
    public static readonly Color WoodDark = Color.FromHex(0x7C5330);
    public static readonly Color WoodLight = Color.FromHex(0xCC9A62);

    // Hazard marking
    public static readonly Color HazardYellow = Color.FromHex(0xF5C300);
    public static readonly Color HazardBlack = Color.FromHex(0x1E1E1E);
    public static readonly Color HazardRed = Color.FromHex(0xD22E2E);
    public static readonly Color HazardWhite = Color.FromHex(0xF2F2F2);

    // Traffic lights and signs
    public static readonly Color TrafficRed = Color.FromHex(0xE53935);
    public static readonly Color TrafficAmber = Color.FromHex(0xFFB300);
    public static readonly Color TrafficGreen = Color.FromHex(0x3DBA4E);
    /// <summary>
    /// Slightly lighter than SignalHousing (58, 60, 63 against 43, 46, 51), so an unlit lamp can
    /// still be told from its housing. Keep that gap when changing either.
    /// </summary>
    public static readonly Color TrafficOff = Color.FromHex(0x3A3C3F);
    public static readonly Color SignalHousing = Color.FromHex(0x2B2E33);
    public static readonly Color SignBlue = Color.FromHex(0x1F5FAF);

    // Car bodies
    public static readonly Color CarRed = Color.FromHex(0xC8312B);
    public static readonly Color CarBlue = Color.FromHex(0x2D5DA8);
    public static readonly Color CarWhite = Color.FromHex(0xEDEDEA);
    public static readonly Color CarSilver = Color.FromHex(0xAEB4BA);
    public static readonly Color CarBlack = Color.FromHex(0x2A2C30);
    public static readonly Color CarGreen = Color.FromHex(0x3E7D4F);
    /// <summary>
    /// Also an entry of CarBodies, so a car coloured from that list can come out in this yellow.
    /// </summary>
    public static readonly Color CarTaxi = Color.FromHex(0xF4C430);
    public static readonly Color CarTeal = Color.FromHex(0x2C8C8C);

    // People
    public static readonly Color SkinLight = Color.FromHex(0xF1C9A5);
    public static readonly Color SkinMedium = Color.FromHex(0xC68B5E);
    public static readonly Color SkinDark = Color.FromHex(0x7D5137);
    public static readonly Color ClothHiVis = Color.FromHex(0xD6F03A);
    public static readonly Color ClothDenim = Color.FromHex(0x3B5578);
    public static readonly Color ClothGrey = Color.FromHex(0x6C6F74);
    public static readonly Color ClothWhite = Color.FromHex(0xE9E7E1);
    public static readonly Color ClothRed = Color.FromHex(0xA8332E);
    /// <summary>
    /// Left out of Cloths, so a pick from that list never gives this colour.
    /// </summary>
    public static readonly Color HelmetWhite = Color.FromHex(0xF4F4F0);

    // Sky
    public static readonly Color SkyZenith = Color.FromHex(0x3F7CC0);
    public static readonly Color SkyHorizon = Color.FromHex(0xC4DCEC);
    public static readonly Color SkyNightZenith = Color.FromHex(0x0B1424);
    public static readonly Color SkyNightHorizon = Color.FromHex(0x2A3A55);
    /// <summary>
    /// Close to SkyHorizon: the channels differ by 5, 5 and 12. Changing one alone widens the step
    /// between fogged distance and the daytime horizon.
    /// </summary>
    public static readonly Color Fog = Color.FromHex(0xC9D7E0);

    /// <summary>Body colours parked and moving cars are picked from.</summary>
    public static readonly IReadOnlyList<Color> CarBodies =
        [CarRed, CarBlue, CarWhite, CarSilver, CarBlack, CarGreen, CarTaxi, CarTeal];

    /// <summary>
    /// Three entries, so valid indexes are 0 (SkinLight) to 2 (SkinDark); take the range from Count
    /// so that adding a tone needs no other edit.
    /// </summary>
    public static readonly IReadOnlyList<Color> Skins = [SkinLight, SkinMedium, SkinDark];

    /// <summary>
    /// ClothHiVis is one entry among five, so an even pick gives it one time in five; repeating an
    /// entry would raise its share.
    /// </summary>
    public static readonly IReadOnlyList<Color> Cloths = [ClothHiVis, ClothDenim, ClothGrey, ClothWhite, ClothRed];

    /// <summary>Wall colours of plastered buildings.</summary>
    public static readonly IReadOnlyList<Color> Plasters = [PlasterCream, PlasterPeach, PlasterBlueGrey, Concrete];
}
